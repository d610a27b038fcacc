using Encore.Engine.Mapping;

namespace Encore.Authoring.Packing;

/// <summary>
/// A content project: <c>bundles.json</c> in a folder, naming each bundle with its scenes (under
/// <c>Scenes/</c>), its asset files (paths relative to the folder) and its direct dependencies.
/// </summary>
public sealed class ContentProject
{
    public const string FileName = "bundles.json";

    private ContentProject(string folder, IReadOnlyList<BundleDefinition> bundles)
    {
        Folder = folder;
        Bundles = bundles;
    }

    public string Folder { get; }

    public IReadOnlyList<BundleDefinition> Bundles { get; }

    /// <exception cref="ContentProjectException">The project file is missing or broken, or names what is not there.</exception>
    public static ContentProject Read(string folder)
    {
        folder = Path.GetFullPath(folder);
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) throw new ContentProjectException($"{file} does not exist");
        ProjectDocument document;
        try
        {
            document = JsonMapper.FromJson<ProjectDocument>(File.ReadAllText(file));
        }
        catch (JsonMappingException ex)
        {
            throw new ContentProjectException($"{file}: {ex.Message}");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in document.bundles)
        {
            if (!Engine.Bundles.BundleCache.IsUsableName(bundle.name)) throw new ContentProjectException($"{file}: \"{bundle.name}\" is not a usable bundle name");
            if (!names.Add(bundle.name)) throw new ContentProjectException($"{file}: bundle \"{bundle.name}\" is declared twice");
        }
        foreach (var bundle in document.bundles)
        {
            foreach (var dependency in bundle.dependencies)
                if (!names.Contains(dependency)) throw new ContentProjectException($"{file}: bundle \"{bundle.name}\" depends on \"{dependency}\", which is not declared");
            foreach (var scene in bundle.scenes) Inside(folder, Path.Combine("Scenes", scene + ".scene.json"), file);
            foreach (var asset in bundle.assets) Inside(folder, asset, file);
        }
        return new ContentProject(folder, document.bundles);
    }

    /// <summary>The full path of a file of the project; it must exist and lie inside the project folder.</summary>
    public string PathOf(string relative) => Inside(Folder, relative, Path.Combine(Folder, FileName));

    private static string Inside(string folder, string relative, string file)
    {
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentProjectException($"{file}: \"{relative}\" lies outside the project");
        if (!File.Exists(full)) throw new ContentProjectException($"{file}: \"{relative}\" does not exist");
        return full;
    }

    private sealed class ProjectDocument
    {
        public List<BundleDefinition> bundles = new();
    }
}

/// <summary>One bundle of a content project.</summary>
public sealed class BundleDefinition
{
    public string name = "";
    public List<string> scenes = new();
    public List<string> assets = new();
    public List<string> dependencies = new();
}

/// <summary>A content project that cannot be packed.</summary>
public sealed class ContentProjectException : IOException
{
    public ContentProjectException(string message)
        : base(message)
    {
    }
}
