using System.Numerics;
using Encore.Engine.Windowing.Rendering;
using Raylib_cs;

namespace Encore.Engine.Windowing.Hosting;

/// <summary>
/// The part of the window the app draws in: the largest rectangle of the shape the window opened with that
/// fits, centred. It is the app's screen (its size is the screen size the runtime sees, mouse positions are
/// measured from its corner); in a window of another shape the frame is drawn into a texture of that size and
/// shown centred, with the surround colours around it.
/// </summary>
internal sealed class Letterbox : IDisposable
{
    private readonly Vector2 _shape;
    private readonly Color _top;
    private readonly Color _bottom;

    private RenderTexture2D _stage;
    private bool _hasStage;
    private bool _drawing;

    public Letterbox(WindowOptions options)
    {
        _shape = new Vector2(options.Width, options.Height);
        _top = WindowRenderDevice.ToRaylib(options.SurroundTop);
        _bottom = WindowRenderDevice.ToRaylib(options.SurroundBottom);
    }

    /// <summary>Left edge of the app's area in the window.</summary>
    public int X { get; private set; }

    /// <summary>Top edge of the app's area in the window.</summary>
    public int Y { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Fits the area to a window of this size; true when it changed.</summary>
    public bool Fit(int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / _shape.X, windowHeight / _shape.Y);
        var width = Math.Clamp((int)MathF.Round(_shape.X * scale), 1, Math.Max(1, windowWidth));
        var height = Math.Clamp((int)MathF.Round(_shape.Y * scale), 1, Math.Max(1, windowHeight));
        // A window a pixel or two off the shape is drawn into directly; bars of a pixel would only blur.
        if (Math.Abs(width - windowWidth) <= 2 && Math.Abs(height - windowHeight) <= 2) (width, height) = (windowWidth, windowHeight);
        if (width == Width && height == Height && X == (windowWidth - width) / 2 && Y == (windowHeight - height) / 2) return false;

        (Width, Height) = (width, height);
        (X, Y) = ((windowWidth - width) / 2, (windowHeight - height) / 2);
        ReleaseStage();
        if (width != windowWidth || height != windowHeight)
        {
            _stage = Raylib.LoadRenderTexture(width, height);
            _hasStage = true;
        }
        Raylib.SetMouseOffset(-X, -Y);
        return true;
    }

    /// <summary>Starts the frame's drawing in the app's area.</summary>
    public void Begin()
    {
        _drawing = true;
        if (_hasStage) Raylib.BeginTextureMode(_stage);
    }

    /// <summary>Goes back to the app's area after a camera drew into a texture of its own during the frame.</summary>
    public void Resume()
    {
        if (_drawing && _hasStage) Raylib.BeginTextureMode(_stage);
    }

    /// <summary>Ends the frame's drawing: the app's area is shown in the window, the background around it.</summary>
    public void Present()
    {
        _drawing = false;
        if (!_hasStage) return;
        Raylib.EndTextureMode();
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _top, _bottom);
        // Copied as it is: its alpha is whatever the app's blending left, not a reason to mix it with the bars.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_stage.Texture, new Rectangle(0, 0, Width, -Height), new Vector2(X, Y), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => ReleaseStage();

    private void ReleaseStage()
    {
        if (!_hasStage) return;
        Raylib.UnloadRenderTexture(_stage);
        _hasStage = false;
    }
}
