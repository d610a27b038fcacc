using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Cameras;

/// <summary>
/// What the user is told about the real camera, over everything else on screen: a recording-red dot with
/// "camera on" for as long as the origin's camera is open, or for a few seconds after the camera did not open,
/// that the simulated room is shown instead.
/// </summary>
public sealed class ARCameraStatus : Component, IScreenSpaceDrawable
{
    public const string OnText = "ar.camera.on";
    public const string FallbackText = "ar.camera.fallback";

    /// <summary>Seconds of game time the fallback notice stays.</summary>
    public float fallbackSeconds = 6f;

    private static readonly Color RecordingRed = new(1f, 0.231f, 0.188f);
    private static readonly Color Shade = new(0, 0, 0, 0.55f);

    // Screen pixels from the top where the experiences' top row of controls ends.
    private const float ControlsRow = 80;
    private double _fallbackUntil = double.NegativeInfinity;

    public int SortOrder => int.MaxValue;

    public Camera? TargetCamera => null;

    /// <summary>Whether the camera-on indicator is drawn now.</summary>
    public bool ShowsCameraOn => GetComponent<AROrigin>()?.RealCamera is not null;

    /// <summary>Whether the notice that no camera opened is drawn now.</summary>
    public bool ShowsFallback => !ShowsCameraOn && Runtime.Clock.Time < _fallbackUntil;

    /// <summary>Shows that no camera opened and the room is shown, for <see cref="fallbackSeconds"/>.</summary>
    public void ShowFallback() => _fallbackUntil = Runtime.Clock.Time + fallbackSeconds;

    public void DrawScreenSpace()
    {
        var painter = Runtime.Graphics.Painter;
        float width = Runtime.Graphics.ScreenWidth, size = 16;
        if (ShowsCameraOn)
        {
            var text = Runtime.Strings[OnText];
            var measured = painter.MeasureText(text, size);
            // Top centre, under the row of the experience's own controls (close, help, size).
            var box = new Rect((width - measured.X - 34) / 2, ControlsRow, measured.X + 34, size + 12);
            painter.FillRect(box, Shade);
            painter.FillRect(new Rect(box.X + 10, box.Y + (box.Height - 10) / 2, 10, 10), RecordingRed);
            painter.DrawText(text, new Vector2(box.X + 26, box.Y + 6), size, Color.White);
        }
        else if (ShowsFallback)
        {
            var text = Runtime.Strings[FallbackText];
            var measured = painter.MeasureText(text, size);
            var box = new Rect((width - measured.X) / 2 - 14, ControlsRow, measured.X + 28, size + 16);
            painter.FillRect(box, Shade);
            painter.DrawText(text, new Vector2(box.X + 14, box.Y + 8), size, Color.White);
        }
    }
}
