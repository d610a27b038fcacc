/*
 * Opens a Raylib drawing pass in Render and closes it in EndFrame, so the two must run as a pair,
 * in that order. Screenshot requests wait until EndFrame meets their exact frame number.
 */
using Encore.Engine.Core;
using Raylib_cs;

namespace Encore.Engine.Hosting;

/// <summary>The frame back end of the window host: one Raylib drawing pass per frame, and screenshots on request.</summary>
internal sealed class WindowBackend : IFrameBackend
{
    private readonly List<(long Frame, string Path)> _screenshots = new();

    public void RequestScreenshot(long frame, string path) => _screenshots.Add((frame, Path.GetFullPath(path)));

    public void PollInput(Runtime runtime)
    {
    }

    public void Render(Runtime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 16, 28, 255));
    }

    public void BeginOverlay(Runtime runtime)
    {
    }

    public void EndFrame(Runtime runtime)
    {
        // ToList copies the matches, so the loop can remove from the list it filters.
        foreach (var shot in _screenshots.Where(s => s.Frame == runtime.Clock.FrameCount).ToList())
        {
            // Raylib batches draw calls; without this flush, pending ones would be missing from
            // the captured image.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(shot.Path)!);
            var ok = Raylib.ExportImage(image, shot.Path);
            Raylib.UnloadImage(image);
            // Removed even when the export failed, so a shot is tried once.
            _screenshots.Remove(shot);
            if (ok) runtime.Log.Info($"Screenshot saved to {shot.Path}");
            else runtime.Log.Error($"Screenshot could not be written to {shot.Path}");
        }
        Raylib.EndDrawing();
    }
}
