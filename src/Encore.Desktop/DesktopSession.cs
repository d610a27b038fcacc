using Encore.App;
using Encore.Desktop.Scripting;
using Encore.Engine.Assets;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.Vision;
using Encore.Engine.Windowing.Hosting;
using Encore.Engine.Windowing.Images;

namespace Encore.Desktop;

/// <summary>
/// The booted app: the window (unless headless), the runtime built with its back ends, the start scene
/// loading, a host and the script; <see cref="Run"/> then runs frames until a stop condition holds.
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    private readonly RaylibWindow? _window;
    private readonly DesktopOptions _options;
    private readonly Action<Func<bool>> _runFrames;
    private readonly ScriptRunner? _script;
    private readonly LogWatch? _until;
    private readonly SceneOperation _start;
    private readonly ShutdownSignals _signals;
    // Where the window is saved when a script step fails; cleared once the shot is asked for.
    private string? _failureShot;
    private Action<string>? _requestShot;

    private DesktopSession(RaylibWindow? window, Settings settings, Log log, DesktopOptions options, IReadOnlyList<ScriptStep>? script, ShutdownSignals signals)
    {
        _window = window;
        _options = options;
        _signals = signals;
        // Sprites decode their pictures without a window too.
        var backends = (window?.Backends ?? HostBackends.Headless with { Images = new RaylibImageDecoder() }) with { Cameras = new OpenCvCameraProvider(settings) };
        // Headless, the frames' time source is the runtime's clock too, so its waits and time-outs follow the frames.
        TimeProvider time = window is null ? new ManualTimeSource() : TimeProvider.System;
        Runtime = new Runtime(new RuntimeOptions { Settings = settings, Log = log, Backends = backends, Time = time });
        try
        {
            if (window is null)
            {
                var host = new HeadlessHost(Runtime);
                _runFrames = options.Stepped ? stop => host.RunUntil(stop, int.MaxValue) : host.RunRealTime;
                if (script is not null) _script = new ScriptRunner(script, Runtime, requestScreenshot: null);
            }
            else
            {
                var host = new WindowHost(Runtime, window);
                foreach (var (path, frame) in options.Screenshots) host.RequestScreenshot(frame, path);
                if (script is not null)
                {
                    _requestShot = path => host.RequestScreenshot(Runtime.Clock.FrameCount + 1, path);
                    _script = new ScriptRunner(script, Runtime, _requestShot);
                    _failureShot = FailureShotPath(options.Script!);
                }
                _runFrames = host.Run;
            }

            // Opened now: a store that cannot be opened (a folder in its place) stops the boot naming its path.
            _ = Runtime.Preferences;
            Runtime.Types.Include(AppComponents.Assembly);
            // The recording service starts with the app, as a platform package would; components only hear its result.
            Runtime.Recorder.Initialize();
            var shipped = new FolderSource(Runtime.AppInfo.ShippedDataFolder);
            Runtime.Scenes.AddSource(shipped);
            Runtime.Assets.AddSource(shipped);
            if (options.Until is { } text) log.AddSink(_until = new LogWatch(text));
            _start = Runtime.Scenes.LoadSceneAsync(options.StartScene);
        }
        catch
        {
            Runtime.Dispose();
            throw;
        }
    }

    // The phone's portrait screen; in a window of another shape the background of the app's look is around it.
    private static readonly WindowOptions AppWindow = new()
    {
        SurroundTop = new Color32(0x0E, 0x12, 0x30).ToColor(),
        SurroundBottom = new Color32(0x1B, 0x21, 0x50).ToColor(),
    };

    public Runtime Runtime { get; }

    /// <summary>
    /// Opens the window (unless headless) while <paramref name="settingsReady"/> finishes the settings, then logs
    /// them, builds the runtime and starts loading the start scene.
    /// </summary>
    /// <exception cref="InvalidOperationException">The window could not be opened.</exception>
    public static DesktopSession Boot(Settings settings, Log log, DesktopOptions options, IReadOnlyList<ScriptStep>? script, ShutdownSignals signals, Task settingsReady)
    {
        RaylibWindow? window = null;
        try
        {
            try
            {
                if (!options.Headless) window = RaylibWindow.Open(AppWindow, log);
            }
            finally
            {
                // Waited for even when the window failed, so nothing of the boot runs on after it.
                settingsReady.GetAwaiter().GetResult();
            }
            foreach (var line in settings.Describe()) log.Info("Settings: " + line);
            return new DesktopSession(window, settings, log, options, script, signals);
        }
        catch
        {
            window?.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until the window closes, a stop signal comes or a stop condition holds; returns the exit code.</summary>
    public int Run()
    {
        _runFrames(Stop);
        if (_start.IsDone && !_start.Succeeded)
        {
            Runtime.Log.Error($"Boot failed: the start scene '{_options.StartScene}' did not load");
            return DesktopApp.ExitBootFailed;
        }
        Runtime.Log.Info($"Encore stopped after {Runtime.Clock.FrameCount} frames");
        return _script?.Outcome == ScriptOutcome.Failed ? DesktopApp.ExitScriptFailed : DesktopApp.ExitOk;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _window?.Dispose();
    }

    /// <summary>Where the window is saved when a step of the script at <paramref name="scriptPath"/> fails: beside it, "NAME.failed.png".</summary>
    internal static string FailureShotPath(string scriptPath) => Path.ChangeExtension(Path.GetFullPath(scriptPath), ".failed.png");

    // The hosts ask before every frame, so the script's steps run there.
    private bool Stop()
    {
        _script?.BeforeFrame();
        if (_script?.Outcome == ScriptOutcome.Failed && _failureShot is { } shot)
        {
            // One more frame, so the window of the moment the step failed is kept.
            _failureShot = null;
            _requestShot!(shot);
            return false;
        }
        return (_start.IsDone && !_start.Succeeded)
            || _script?.Outcome is ScriptOutcome.Quit or ScriptOutcome.Failed
            || Runtime.Input.Back.QuitRequested
            || _signals.Received
            || (_until?.Seen ?? false)
            || (_options.Frames is { } frames && Runtime.Clock.FrameCount >= frames)
            || (_options.Seconds is { } seconds && Runtime.Clock.Time >= seconds);
    }
}
