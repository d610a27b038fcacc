/*
 * Runs a headless runtime over a temporary folder, so that tests can write scene and asset
 * documents as JSON and load them by name. The constructor registers one folder source for both
 * scenes and assets; tests then add documents with Write or WriteScene before loading them.
 */
using Encore.Engine.Assets;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.TestKit;

namespace Encore.App.Tests.Projects;

/// <summary>A test runtime whose scene and asset documents come from its temporary folder.</summary>
public sealed class SceneFolder : IDisposable
{
    private readonly TestRuntime _test = new(folder: new TempFolder("encore-projects-"), catalog: AppSettings.Catalog);

    public SceneFolder()
    {
        // Write creates no directories, so this one must exist before WriteScene is called.
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        var source = new FolderSource(Root);
        Runtime.Scenes.AddSource(source);
        Runtime.Assets.AddSource(source);
    }

    public string Root => _test.Folder.Path;

    public CapturingLogSink Log => _test.Captured;

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public IEnumerable<string> Messages => Log.Lines.Select(l => l.Message);

    public void Write(string relativePath, string json) => File.WriteAllText(Path.Combine(Root, relativePath), json);

    /// <summary>A scene with a tagged camera root and the given other roots (name, active).</summary>
    public void WriteScene(string name, string cameraTag, params (string Name, bool Active)[] roots)
    {
        // The camera is prepended and so becomes the first root: "Menu" with the root MenuUI gives
        // MenuCamera, then MenuUI. Names are inserted as they are and must be valid inside a JSON
        // string.
        var objects = roots.Select(r => $"{{ \"name\": \"{r.Name}\", \"active\": {(r.Active ? "true" : "false")} }}")
                           .Prepend($"{{ \"name\": \"{name}Camera\", \"tag\": \"{cameraTag}\", \"components\": [ {{ \"type\": \"Camera\" }} ] }}");
        Write($"Scenes/{name}.scene.json", $"{{ \"name\": \"{name}\", \"objects\": [ {string.Join(", ", objects)} ] }}");
    }

    public void Dispose() => _test.Dispose();
}
