using System.Numerics;
using Encore.Engine.Animation;
using Encore.Engine.AR;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Input;
using Encore.Engine.Logging;
using Encore.Engine.Media;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.TestKit;
using Generics.Events;

namespace Encore.App.Tests.Experiences;

/// <summary>
/// A headless runtime for experience scenes: "GameControl" with a project manager and its pop event, a scene
/// for the experience, and on request the AR origin (camera, plane, point-cloud, raycast and image components)
/// over a 5 x 5 m floor. Taps go through the runtime's simulated input.
/// </summary>
internal sealed class ExperienceFixture : IDisposable
{
    private readonly TestRuntime _test;

    /// <param name="dataFolder">The app data folder (on a disk of the test's own, say); one in the fixture's folder when null.</param>
    public ExperienceFixture(string? dataFolder = null)
    {
        _test = new TestRuntime((settings, folder) =>
        {
            settings.Set(MediaSettings.GalleryFolder, folder.File("Gallery"));
            settings.Set(PlatformSettings.Development, "true");
        }, new TempFolder("encore-experience-"), dataFolder, urlOpener: Opened, catalog: AppSettings.Catalog);
        Scene = Runtime.Scenes.CreateScene("vellmoor");
        Runtime.Scenes.SetActiveScene(Scene);
        var gameControl = new SceneObject("GameControl", Runtime.Scenes.CreateScene("Start"));
        gameControl.SetActive(false);
        Projects = gameControl.AddComponent<ProjectManager>();
        Projects.OnPop = new GameEvent();
        var listener = gameControl.AddComponent<GameEventListener>();
        listener.Event = Projects.OnPop;
        listener.Response.AddListener(() => Pops++);
        gameControl.SetActive(true);
    }

    /// <summary>The fixture's own folder, removed with it: the app data folder and the gallery are in it.</summary>
    public string DataFolder => _test.Folder.Path;

    public string GalleryFolder => _test.Folder.File("Gallery");

    public CapturingLogSink Log => _test.Captured;

    public NotedUrls Opened { get; } = new();

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public Scene Scene { get; }

    public ProjectManager Projects { get; }

    /// <summary>How often the project manager's pop event was raised.</summary>
    public int Pops { get; private set; }

    public SceneObject Create(string name, Transform? parent = null, bool active = true)
    {
        var obj = parent is null ? new SceneObject(name, Scene) : new SceneObject(name, parent);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// An inactive AR origin over a floor of 5 x 5 m, its camera at eye height 1.55 m looking along +z and 35 degrees
    /// down; activate it once its experience component is configured.
    /// </summary>
    public SceneObject AddOrigin(float scanSeconds = 0.1f)
    {
        var floor = Create("Floor");
        floor.AddComponent<SimulatedSurface>().size = new Vector2(5, 5);
        var origin = Create("AR Origin", active: false);
        origin.AddComponent<AROrigin>();
        origin.AddComponent<ARPlaneManager>().scanSeconds = scanSeconds;
        origin.AddComponent<ARPointCloudManager>();
        origin.AddComponent<ARRaycastManager>();
        var camera = Create("Device Camera", origin.Transform);
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        Look(camera, new Vector3(0, 1.55f, -2), pitchDown: 35);
        return origin;
    }

    public static void Look(SceneObject camera, Vector3 eye, float pitchDown, float yaw = 0)
    {
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitchDown * MathF.PI / 180, 0);
    }

    /// <summary>Presses finger 0 at <paramref name="at"/> for one frame and lifts it in the next.</summary>
    public void Tap(Vector2 at)
    {
        Runtime.Input.Simulated.Press(0, at);
        Host.Step();
        Runtime.Input.Simulated.Release(0);
        Host.Step();
    }

    /// <summary>An animator controller with just these triggers, so that set triggers can be read back.</summary>
    public static AnimationController Triggers(params string[] names) => new()
    {
        parameters = names.Select(n => new AnimatorParameter { name = n, type = AnimatorParameterType.Trigger }).ToList(),
    };

    public bool Logged(LogLevel level, string line) => Log.Contains(level, line);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, giving threads of ffmpeg and the decoder real time
    /// between frames; false after <paramref name="seconds"/> of wall-clock time.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => _test.Dispose();
}
