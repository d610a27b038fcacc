using Encore.Engine.Core;
using Encore.Engine.Input;
using Encore.Engine.Rendering.Window;
using Raylib_cs;

namespace Encore.Engine.Hosting;

/// <summary>
/// Drives a runtime in a native Raylib window: opens it, paces frames at the runtime's target frame rate
/// and runs until the window is closed or the caller says stop. One window per process (a Raylib limit).
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowBackend _backend;
    private bool _open;

    public WindowHost(Runtime runtime, WindowOptions options)
    {
        Runtime = runtime;
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        _open = true;
        runtime.AppInfo.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _backend = new WindowBackend(new WindowRenderDevice(runtime.Log, runtime.Graphics.Fonts));
        runtime.Backend = _backend;
        runtime.Graphics.Device = _backend.Device;
        runtime.Input.Source = new WindowInputSource();
    }

    public Runtime Runtime { get; }

    /// <summary>Saves a PNG of what the window shows at the end of frame <paramref name="frame"/>.</summary>
    public void RequestScreenshot(long frame, string path) => _backend.RequestScreenshot(frame, path);

    /// <summary>Runs frames until the window is closed or <paramref name="stopWhen"/> holds.</summary>
    public void Run(Func<bool>? stopWhen = null)
    {
        var pacedAt = -1;
        while (!Raylib.WindowShouldClose() && !(stopWhen?.Invoke() ?? false))
        {
            if (pacedAt != Runtime.TargetFrameRate)
            {
                pacedAt = Runtime.TargetFrameRate;
                Raylib.SetTargetFPS(pacedAt);
            }
            Runtime.Frame(Math.Min(Raylib.GetFrameTime(), Runtime.MaximumFrameSeconds), Raylib.GetTime());
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Runtime.Backend = NullFrameBackend.Instance;
        Runtime.Graphics.UseHeadless();
        Runtime.Input.Source = Runtime.Input.Simulated;
        _backend.Device.Dispose();
        Raylib.CloseWindow();
    }
}
