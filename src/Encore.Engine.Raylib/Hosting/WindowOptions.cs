using Encore.Engine.Rendering;

namespace Encore.Engine.Windowing.Hosting;

/// <summary>
/// How the window host opens its window. The app's screen keeps the shape the window opens with: resized to
/// another shape, the window shows it centred with <see cref="SurroundTop"/> to <see cref="SurroundBottom"/> around.
/// </summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Encore";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    /// <summary>Colour of the window around the app's screen, at the top.</summary>
    public Color SurroundTop { get; init; } = Color.Black;

    /// <summary>Colour of the window around the app's screen, at the bottom.</summary>
    public Color SurroundBottom { get; init; } = Color.Black;
}
