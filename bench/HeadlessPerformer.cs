using Encore.App;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Platform;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;

namespace Encore.Bench;

/// <summary>
/// A headless runtime on its own app data folder with one sequence player on an inactive "Performer" object in a
/// scene named "Bench": the set-up the player benchmarks share. The caller configures the player, then activates it.
/// </summary>
internal sealed class HeadlessPerformer : IDisposable
{
    public HeadlessPerformer(string folder)
    {
        var settings = new Settings(AppSettings.Catalog);
        settings.Set(PlatformSettings.DataFolder, Path.Combine(folder, "appdata"));
        Runtime = new Runtime(new RuntimeOptions { Settings = settings });
        Host = new HeadlessHost(Runtime);
        Scene = Runtime.Scenes.CreateScene("Bench");
        Performer = new SceneObject("Performer", Scene);
        Performer.SetActive(false);
        Performer.AddComponent<MeshFilter>();
        Performer.AddComponent<MeshRenderer>().SharedMaterial = new Material("_BaseMap");
        Player = Performer.AddComponent<Plugin4DS>();
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public SceneObject Performer { get; }

    public Plugin4DS Player { get; }

    public void Dispose() => Runtime.Dispose();
}
