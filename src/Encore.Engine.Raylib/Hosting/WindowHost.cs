using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Raylib_cs;

namespace Encore.Engine.Windowing.Hosting;

/// <summary>
/// Drives a runtime built with a <see cref="RaylibWindow"/>'s back ends on the window's clock, paced at the
/// runtime's target frame rate, until the window is closed or the caller says stop.
/// </summary>
public sealed class WindowHost : FrameHost
{
    private readonly RaylibWindow _window;

    public WindowHost(Runtime runtime, RaylibWindow window)
        : base(runtime, new WindowClock())
    {
        if (runtime.Backend != window.Frame) throw new ArgumentException("The runtime was not built with this window's back ends.", nameof(runtime));
        _window = window;
        runtime.AppInfo.SetScreenSize(window.Width, window.Height);
    }

    /// <summary>Saves a PNG of what the window shows at the end of frame <paramref name="frame"/>.</summary>
    public void RequestScreenshot(long frame, string path) => _window.Frame.RequestScreenshot(frame, path);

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
            RunFrame();
        }
    }
}
