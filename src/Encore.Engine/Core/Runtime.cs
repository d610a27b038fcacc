using Encore.Engine.AR.Cameras;
using Encore.Engine.Analytics;
using Encore.Engine.Assets;
using Encore.Engine.Audio;
using Encore.Engine.Bundles;
using Encore.Engine.Background;
using Encore.Engine.Configuration;
using Encore.Engine.Input;
using Encore.Engine.Localization;
using Encore.Engine.Networking;
using Encore.Engine.Overlay;
using Encore.Engine.Physics;
using Encore.Engine.Rendering;
using Encore.Engine.Platform;
using Encore.Engine.Recording;
using Encore.Engine.Storage;
using Encore.Engine.Logging;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;
using Encore.Engine.UI.Interaction;

namespace Encore.Engine.Core;

/// <summary>
/// One running engine: the frame loop, its clock, the loaded scenes, routines, shared assets and the
/// services. Everything lives on the instance, so two runtimes in one process do not see each other.
/// A host (window or headless) calls <see cref="Frame"/> once per frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    private readonly Lazy<AppInfo> _appInfo;
    private readonly Lazy<PreferenceStore> _preferences;
    private readonly Lazy<HttpService> _http;
    private readonly Lazy<ScreenRecorder> _recorder;
    private readonly Lazy<AnalyticsService> _analytics;
    private readonly Lazy<AudioSystem> _audio;
    private StringTable? _strings;

    public Runtime(Log? log = null)
        : this(new RuntimeOptions { Log = log ?? new Log() })
    {
    }

    public Runtime(RuntimeOptions options)
    {
        Log = options.Log;
        Settings = options.Settings;
        TimeProvider = options.Time;
        _appInfo = new Lazy<AppInfo>(() => new AppInfo(Settings, Log, options.UrlOpener ?? new DesktopUrlOpener(Log)));
        _preferences = new Lazy<PreferenceStore>(() => Own(PreferenceStore.OpenInFolder(AppInfo.AppDataFolder, Log)));
        _http = new Lazy<HttpService>(() => Own(new HttpService(HostMap.Parse(Settings.GetString(NetworkSettings.HostMap)), TimeProvider, Background)));
        _recorder = new Lazy<ScreenRecorder>(() => Own(new ScreenRecorder(this, options.UrlOpener ?? new DesktopUrlOpener(Log))));
        _audio = new Lazy<AudioSystem>(() => Own(new AudioSystem(Log, options.Backends.OpenAudio)));
        _analytics = new Lazy<AnalyticsService>(() => Own(new AnalyticsService(Settings, AppInfo, Log, TimeProvider)));
        Types = new TypeCatalog(Log);
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Assets = new SharedAssetStore(this);
        Bundles = Own(new ContentBundles(this));
        Backend = options.Backends.Frame;
        Graphics = new Graphics(this, options.Backends.RenderDevice, options.Backends.Images);
        Input = new InputState(this, options.Backends.Input);
        Cameras = options.Backends.Cameras;
        Focus = new UiFocus(this);
        Physics = new PhysicsQueries(this);
        Overlay = new ImmediateOverlay(this);
    }

    public Log Log { get; }

    public FrameClock Clock { get; } = new();

    /// <summary>
    /// The clock of everything that waits besides the frames: request time-outs, script waits, time stamps. A
    /// headless runtime is built with its host's <see cref="Hosting.ManualTimeSource"/>, so these follow stepped time.
    /// </summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>Work in flight off the main thread, which a headless host waits for rather than stepping time past it.</summary>
    public BackgroundWork Background { get; } = new();

    public SceneManager Scenes { get; }

    public SharedAssetStore Assets { get; }

    public TypeCatalog Types { get; }

    public Settings Settings { get; }

    /// <summary>App and device information; its folders are made on first use.</summary>
    public AppInfo AppInfo => _appInfo.Value;

    /// <summary>The preference store in the app data folder, opened on first use.</summary>
    public PreferenceStore Preferences => _preferences.Value;

    /// <summary>HTTP requests through the runtime's one shared client and the host map of the settings.</summary>
    public HttpService Http => _http.Value;

    /// <summary>The screen-recording service; it sees each frame once the overlay is drawn, before the frame is shown.</summary>
    public ScreenRecorder Recorder => _recorder.Value;

    /// <summary>Audio output for the audio players, opened when the first one plays.</summary>
    public AudioSystem Audio => _audio.Value;

    /// <summary>The analytics service, writing into the app data folder; made on first use.</summary>
    public AnalyticsService Analytics => _analytics.Value;

    /// <summary>
    /// The texts of the language the <c>app.language</c> setting names, read from the asset sources on first use
    /// (so the shipped data folder must be attached by then).
    /// </summary>
    /// <exception cref="Serialization.DocumentException">No source has the table, or it is broken.</exception>
    public StringTable Strings => _strings ??= StringTable.Load(Settings.GetString(LocalizationSettings.Language), Assets.Sources);

    /// <summary>Content bundles: the bundle cache, bundle requests and the open bundles.</summary>
    public ContentBundles Bundles { get; }

    /// <summary>Cameras, meshes, textures, screen-space drawing and screen capture.</summary>
    public Graphics Graphics { get; }

    /// <summary>Touches, pointer and keyboard of the current frame, and the pointer-over-UI test.</summary>
    public InputState Input { get; }

    /// <summary>The keyboard focus among the controls of the top screen (Tab, Shift+Tab, Enter, Space).</summary>
    public UiFocus Focus { get; }

    /// <summary>Raycasts against the scenes' colliders.</summary>
    public PhysicsQueries Physics { get; }

    /// <summary>Labels and boxes drawn in screen pixels during the overlay phase.</summary>
    public ImmediateOverlay Overlay { get; }

    /// <summary>Frames per second the host paces the loop at (the app info's target frame rate).</summary>
    public int TargetFrameRate
    {
        get => AppInfo.TargetFrameRate;
        set => AppInfo.TargetFrameRate = value;
    }

    /// <summary>The host's input, drawing and overlay hooks; the headless back end draws nothing.</summary>
    public IFrameBackend Backend { get; }

    /// <summary>Opens real cameras for the AR layer; null when the runtime was built without them.</summary>
    public IARCameraProvider? Cameras { get; }

    /// <summary>The phase the frame loop is in; <see cref="FramePhase.None"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Routines currently running, for diagnostics and tests.</summary>
    public int RunningRoutines => Routines.Count;

    internal ComponentLifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>
    /// The most game time one frame of a real-time host counts, however long it really took: after a stall
    /// (a slow machine, a busy disk) animations, transitions and timers go on from where they were rather than
    /// jump to their end.
    /// </summary>
    public const double MaximumFrameSeconds = 0.1;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> game time.</summary>
    public void Frame(double deltaSeconds, double realTime)
    {
        if (Phase != FramePhase.None) throw new InvalidOperationException("A frame is already running.");
        Clock.Advance(deltaSeconds, realTime);
        Background.FrameBegins();
        try
        {
            Enter(FramePhase.Input);
            Backend.PollInput(this);
            Scenes.ProcessPending();
            Focus.Update();
            Enter(FramePhase.FirstFrame);
            Lifecycle.RunFirstFrameCalls();
            Enter(FramePhase.Update);
            Lifecycle.RunUpdates();
            Enter(FramePhase.Routines);
            Routines.RunDue(FramePhase.Routines);
            Enter(FramePhase.LateUpdate);
            Lifecycle.RunLateUpdates();
            Enter(FramePhase.Render);
            Backend.Render(this);
            Enter(FramePhase.EndOfFrame);
            Routines.RunDue(FramePhase.EndOfFrame);
            Enter(FramePhase.Overlay);
            Backend.BeginOverlay(this);
            Lifecycle.RunOverlay();
            if (_recorder.IsValueCreated) Recorder.EndOfFrame(Clock.RealTime);
            Backend.EndFrame(this);
        }
        finally
        {
            Phase = FramePhase.None;
        }
    }

    /// <summary>Destroys an object with its children; their disabled and destroyed calls run before this returns.</summary>
    public void Destroy(SceneObject obj) => Lifecycle.Destroy(obj);

    public void Destroy(Component component) => Lifecycle.Destroy(component);

    /// <summary>Hands a service to the runtime, which disposes it with itself, last in first out.</summary>
    public T Own<T>(T service) where T : IDisposable
    {
        _owned.Add(service);
        return service;
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        foreach (var root in scene.GetRootObjects())
            Lifecycle.Destroy(root);
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }

    private void Enter(FramePhase phase) => Phase = phase;
}
