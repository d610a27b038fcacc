using System.Numerics;
using Encore.Engine.Input;

namespace Encore.Desktop.Scripting;

/// <summary>One step of a desktop script, with the line it came from. Points are in script coordinates (see <see cref="ScriptCoordinates"/>).</summary>
public abstract record ScriptStep
{
    /// <summary>The line number in the script file, from 1.</summary>
    public int Line { get; init; }

    /// <summary>The line as written (trimmed), for the log.</summary>
    public string Source { get; init; } = "";
}

/// <summary>Waits until a visible UI text holds <paramref name="Text"/>.</summary>
public sealed record WaitStep(string Text, double Seconds) : ScriptStep;

/// <summary>Taps the visible control whose label (its own or a child's) holds <paramref name="Text"/>, waiting for it up to <paramref name="Seconds"/>.</summary>
public sealed record TapTextStep(string Text, double Seconds) : ScriptStep;

/// <summary>Taps a point.</summary>
public sealed record TapPointStep(Vector2 Point) : ScriptStep;

/// <summary>Presses at <paramref name="From"/>, moves evenly to <paramref name="To"/> over <paramref name="Seconds"/>, and lets go.</summary>
public sealed record DragStep(Vector2 From, Vector2 To, double Seconds) : ScriptStep;

/// <summary>Holds a key for <paramref name="Seconds"/>.</summary>
public sealed record KeyStep(Key Key, double Seconds) : ScriptStep;

public sealed record SleepStep(double Seconds) : ScriptStep;

/// <summary>Saves a PNG of the window (skipped headless).</summary>
public sealed record ScreenshotStep(string Path) : ScriptStep;

/// <summary>
/// Saves a PNG of each of the next <paramref name="Frames"/> frames, numbered from 001 before the extension of
/// <paramref name="Path"/>, while the following steps run (skipped headless).
/// </summary>
public sealed record FilmStep(int Frames, string Path) : ScriptStep;

/// <summary>Writes the visible UI as JSON.</summary>
public sealed record DumpStep(string Path) : ScriptStep;

/// <summary>Checks the screen as it is drawn (overlaps, fit, contrast) and logs each fault as an error naming <paramref name="Screen"/>.</summary>
public sealed record CheckStep(string Screen) : ScriptStep;

/// <summary>Sets a setting for the rest of the run, over every source.</summary>
public sealed record SetStep(string Key, string Value) : ScriptStep;

/// <summary>
/// Runs the seeded explorer for <paramref name="Steps"/> random actions (see <see cref="Explorer"/>); Esc pressed
/// again and again must end on a screen showing <paramref name="HomeText"/> (null: the album page's button).
/// </summary>
public sealed record ExploreStep(int Steps, string? HomeText) : ScriptStep;

/// <summary>Stops the app at once.</summary>
public sealed record QuitStep : ScriptStep;

/// <summary>Raises an unexpected error in the frame loop, with <paramref name="Message"/>: what ends a run with exit code 4.</summary>
public sealed record CrashStep(string Message) : ScriptStep;
