using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Windowing.Rendering;
using Raylib_cs;

namespace Encore.Engine.Windowing.Hosting;

/// <summary>
/// The frame back end of the window host. Per frame: input and the screen size (the window's
/// <see cref="Letterbox"/>) are read; then one drawing pass — cameras with a target texture, cameras drawing to
/// the screen, screen-space drawables, (end-of-frame routines), the overlay, the app's area shown in the window,
/// screenshots — between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class WindowBackend : IFrameBackend
{
    private readonly List<(long Frame, string Path)> _screenshots = new();
    private readonly Letterbox _letterbox;

    public WindowBackend(Letterbox letterbox) => _letterbox = letterbox;

    public void RequestScreenshot(long frame, string path) => _screenshots.Add((frame, Path.GetFullPath(path)));

    public void PollInput(Runtime runtime)
    {
        if (Raylib.IsWindowResized()) runtime.Log.Info($"Window resized to {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}");
        _letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_letterbox.Width != runtime.AppInfo.ScreenWidth || _letterbox.Height != runtime.AppInfo.ScreenHeight)
            runtime.AppInfo.SetScreenSize(_letterbox.Width, _letterbox.Height);
        runtime.Input.Poll();
    }

    public void Render(Runtime runtime)
    {
        Raylib.BeginDrawing();
        _letterbox.Begin();
        Raylib.ClearBackground(Color.Black);
        runtime.Graphics.RenderFrame();
    }

    public void BeginOverlay(Runtime runtime)
    {
    }

    public void EndFrame(Runtime runtime)
    {
        _letterbox.Present();
        for (var i = _screenshots.Count - 1; i >= 0; i--)
        {
            var shot = _screenshots[i];
            if (shot.Frame != runtime.Clock.FrameCount) continue;
            _screenshots.RemoveAt(i);
            Save(runtime, shot.Path);
        }
        Raylib.EndDrawing();
    }

    private static void Save(Runtime runtime, string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) runtime.Log.Info($"Screenshot saved to {path}");
        else runtime.Log.Error($"Screenshot could not be written to {path}");
    }
}
