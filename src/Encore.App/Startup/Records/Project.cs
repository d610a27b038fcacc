using Encore.Engine.Platform;
using Encore.Engine.Rendering.Textures;

/// <summary>One experience of the project catalogue.</summary>
public sealed class Project
{
    public int id;
    public string name = "";

    /// <summary>Name of the main content bundle and of the scene inside it.</summary>
    public string scene_name = "";

    public string status = "";
    public bool highlighted;
    public string info_text = "";
    public string scan_text = "";
    public bool cache;
    public string template_name = "";
    public int template_id;

    /// <summary>Image path relative to the storage host root; empty when the project has no image.</summary>
    public string image_url = "";

    public string database = "";
    public List<Expansionfile> expansionfiles = new();

    /// <summary>The app data folder, a separator and <see cref="database"/>.</summary>
    public string getDatasetLocation(AppInfo app) => app.AppDataFolder + Path.DirectorySeparatorChar + database;

    /// <summary>
    /// The folder of the project's clips: app data folder / template name / scene name / "video" /, both names in
    /// lower case, with the trailing separator.
    /// </summary>
    public string getVideoLocation(AppInfo app)
    {
        var s = Path.DirectorySeparatorChar;
        return app.AppDataFolder + s + template_name.ToLowerInvariant() + s + scene_name.ToLowerInvariant() + s + "video" + s;
    }

    /// <summary>The expansion files whose type is exactly <paramref name="type"/>, lazily over the live list.</summary>
    public IEnumerable<Expansionfile> getExpansionFilesForType(string type)
    {
        foreach (var file in expansionfiles ?? Enumerable.Empty<Expansionfile>())
            if (string.Equals(file.filetype, type, StringComparison.Ordinal)) yield return file;
    }

    /// <summary>Projects carry no texture of their own; always null.</summary>
    public Texture2D? getTexture() => null;
}
