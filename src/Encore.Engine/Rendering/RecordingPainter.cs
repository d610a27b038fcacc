using System.Numerics;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Rendering;

/// <summary>
/// The headless painter: draws nothing and records each call of the current frame, so tests see what a
/// drawable drew. Text is measured with fixed metrics (0.5 of the font size per character).
/// </summary>
public sealed class RecordingPainter : IScreenPainter
{
    private readonly List<PaintCommand> _commands = new();

    /// <summary>Calls since the start of this frame's drawing.</summary>
    public IReadOnlyList<PaintCommand> Commands => _commands;

    public void FillRect(Rect rect, Color color) => _commands.Add(new PaintCommand(PaintKind.FillRect, rect, color));

    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) =>
        _commands.Add(new PaintCommand(PaintKind.Texture, rect, tint, Texture: texture));

    public void DrawText(string text, Vector2 position, float fontSize, Color color, FontWeight weight = FontWeight.Regular)
    {
        var size = MeasureText(text, fontSize, weight);
        _commands.Add(new PaintCommand(PaintKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text, Weight: weight));
    }

    public Vector2 MeasureText(string text, float fontSize, FontWeight weight = FontWeight.Regular) =>
        new(text.Length * fontSize * 0.5f, fontSize);

    public void PushClip(Rect rect) => _commands.Add(new PaintCommand(PaintKind.PushClip, rect, Color.Clear));

    public void PopClip() => _commands.Add(new PaintCommand(PaintKind.PopClip, default, Color.Clear));

    internal void BeginFrame() => _commands.Clear();
}
