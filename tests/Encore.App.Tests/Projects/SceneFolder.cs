using Encore.Engine.Assets;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Projects;

/// <summary>A runtime with a headless host, a capturing log and a temporary folder of scene and asset documents.</summary>
public sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        Root = Directory.CreateTempSubdirectory("encore-projects-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        var settings = new Settings();
        settings.Set(SettingKeys.AppDataFolder, Path.Combine(Root, "appdata"));
        Runtime = new Runtime(new RuntimeOptions { Log = new Log(Log), Settings = settings });
        Host = new HeadlessHost(Runtime);
        var source = new FolderSource(Root);
        Runtime.Scenes.AddSource(source);
        Runtime.Assets.AddSource(source);
    }

    public string Root { get; }

    public CapturingLogSink Log { get; } = new();

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public IEnumerable<string> Messages => Log.Lines.Select(l => l.Message);

    public void Write(string relativePath, string json) => File.WriteAllText(Path.Combine(Root, relativePath), json);

    /// <summary>A scene with a tagged camera root and the given other roots (name, active).</summary>
    public void WriteScene(string name, string cameraTag, params (string Name, bool Active)[] roots)
    {
        var objects = roots.Select(r => $"{{ \"name\": \"{r.Name}\", \"active\": {(r.Active ? "true" : "false")} }}")
                           .Prepend($"{{ \"name\": \"{name}Camera\", \"tag\": \"{cameraTag}\", \"components\": [ {{ \"type\": \"Camera\" }} ] }}");
        Write($"Scenes/{name}.scene.json", $"{{ \"name\": \"{name}\", \"objects\": [ {string.Join(", ", objects)} ] }}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
