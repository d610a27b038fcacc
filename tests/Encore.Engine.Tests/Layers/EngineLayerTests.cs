/*
 * Guards the dependency order of the engine's folders by scanning its source text. One test makes
 * sure that each folder with code has a place in the layer table, a second compares the layer of
 * each file's folder with those of the folders it names, and a third pins down what the scan
 * recognises. The first supports the second, which walks only the folders in the table and would
 * pass over an unlisted one.
 */
using System.Text.RegularExpressions;

namespace Encore.Engine.Tests.Layers;

/// <summary>
/// The engine's folders form layers (docs/engine.md): a folder may import the folders of its own layer and of
/// the layers below it, never one above. Read from the sources, so a new import that climbs fails here.
/// </summary>
public sealed partial class EngineLayerTests
{
    // Bottom to top.
    private static readonly string[][] Layers =
    [
        ["Logging", "Mapping", "Responses", "Background", "Storage"],
        ["Configuration", "Platform", "Media", "Networking", "Analytics"],
        ["Core", "Scenes", "Routines", "Assets", "Serialization", "Bundles", "Rendering", "Input", "UI", "Physics",
            "Overlay", "Recording", "Audio", "Localization", "AR"],
        ["Hosting", "Animation", "Tweening", "Video"],
    ];

    private static string EngineFolder
    {
        get
        {
            // Walks up from the test binaries to the folder holding the solution file, so the
            // result does not depend on the build's output depth or the working directory.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Encore.sln"))) return Path.Combine(dir.FullName, "src", "Encore.Engine");
            throw new InvalidOperationException("no Encore.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The index grows from bottom to top; a name in no layer gives -1.
    /// </summary>
    private static int LayerOf(string folder) => Array.FindIndex(Layers, layer => layer.Contains(folder));

    [Fact]
    public void Every_folder_of_the_engine_has_its_layer()
    {
        // Build output and folders without any C# file need no layer.
        var folders = Directory.GetDirectories(EngineFolder).Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj") && Directory.EnumerateFiles(Path.Combine(EngineFolder, f!), "*.cs", SearchOption.AllDirectories).Any());
        var unplaced = folders.Where(f => LayerOf(f!) < 0).ToList();
        Assert.True(unplaced.Count == 0, "folders without a layer: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_folder_imports_a_folder_of_a_higher_layer()
    {
        var climbs = new List<string>();
        foreach (var folder in Layers.SelectMany(l => l))
        {
            var path = Path.Combine(EngineFolder, folder);
            // A folder may be listed in the table without existing on disk.
            if (!Directory.Exists(path)) continue;
            foreach (var file in Directory.EnumerateFiles(path, "*.cs", SearchOption.AllDirectories))
            foreach (var imported in ImportedFolders(File.ReadAllText(file)))
                if (LayerOf(imported) > LayerOf(folder))
                    climbs.Add($"{Path.GetRelativePath(EngineFolder, file)} imports {imported}");
        }
        Assert.Empty(climbs);
    }

    [Theory]
    [InlineData("using Encore.Engine.Scenes;\nnamespace X;", "Scenes")]
    [InlineData("global using Encore.Engine.UI.Layout;", "UI")]
    [InlineData("using static Encore.Engine.Core.FramePhase;", "Core")]
    [InlineData("var r = new Encore.Engine.Hosting.HeadlessHost(runtime);", "Hosting")]
    [InlineData("// Encore.Engine.Scenes is named in a comment only\nusing Encore.Engine.Logging;", "Logging")]
    public void The_check_sees_usings_and_full_names_but_not_comments(string source, string folder)
    {
        Assert.Equal([folder], ImportedFolders(source));
    }

    // The engine folders a source file names: in using directives and as fully qualified names outside comments.
    private static IEnumerable<string> ImportedFolders(string source)
    {
        // Drops whole lines that begin with two slashes, documentation comments included; a
        // comment after code on the same line is still scanned.
        var code = string.Join('\n', source.Split('\n').Where(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal)));
        return EngineName().Matches(code).Select(m => m.Groups[1].Value).Distinct();
    }

    /// <summary>
    /// Captures just the first segment after the engine's name, so UI.Layout yields UI. The dot or
    /// semicolon required after it also lets a file-scoped namespace line match, which names the
    /// file's own folder and so cannot climb.
    /// </summary>
    [GeneratedRegex(@"\bEncore\.Engine\.([A-Z][A-Za-z]*)\b(?=[.;])")]
    private static partial Regex EngineName();
}
