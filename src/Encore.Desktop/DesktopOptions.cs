using System.Globalization;

namespace Encore.Desktop;

/// <summary>The desktop command line, apart from the settings options (<c>--settings</c>, <c>--set</c>).</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: Encore.Desktop [--headless [--stepped]] [--frames N] [--seconds S] [--data DIR] [--scene NAME] [--set KEY=VALUE]... " +
        "[--until TEXT] [--script PATH] [--settings PATH] [--log-file PATH] [--screenshot PATH --at-frame N]...";

    public bool Headless { get; init; }

    /// <summary>
    /// Headless frames step at once, one target frame of time each, instead of keeping pace with the wall clock
    /// (waiting only for work in flight, as the tests' host does): a script's waits and time-outs cost no real time.
    /// </summary>
    public bool Stepped { get; init; }

    public long? Frames { get; init; }

    public double? Seconds { get; init; }

    public string? DataFolder { get; init; }

    public string StartScene { get; init; } = "Start";

    public string? LogFile { get; init; }

    /// <summary>Stop at the end of the frame in which a log line holding this text was written.</summary>
    public string? Until { get; init; }

    /// <summary>A script of steps to run from the first frame (see Scripting).</summary>
    public string? Script { get; init; }

    /// <summary>PNGs to save of the window, each at the end of its frame.</summary>
    public IReadOnlyList<(string Path, long Frame)> Screenshots { get; init; } = [];

    /// <exception cref="FormatException">An unknown option, a missing or malformed value, or options that do not go together.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        string? pendingShot = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--screenshot")
            {
                if (pendingShot is not null) throw new FormatException("each --screenshot needs its --at-frame");
                pendingShot = Value(args, ref i);
                continue;
            }
            if (args[i] == "--at-frame")
            {
                if (pendingShot is null) throw new FormatException("--at-frame follows a --screenshot");
                options = options with { Screenshots = [.. options.Screenshots, (pendingShot, PositiveLong(args, ref i))] };
                pendingShot = null;
                continue;
            }
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--stepped" => options with { Stepped = true },
                "--frames" => options with { Frames = PositiveLong(args, ref i) },
                "--seconds" => options with { Seconds = PositiveDouble(args, ref i) },
                "--data" => options with { DataFolder = Value(args, ref i) },
                "--scene" => options with { StartScene = Value(args, ref i) },
                "--log-file" => options with { LogFile = Value(args, ref i) },
                "--until" => options with { Until = Value(args, ref i) },
                "--script" => options with { Script = Value(args, ref i) },
                _ => throw new FormatException($"unknown option \"{args[i]}\""),
            };
        }
        if (pendingShot is not null) throw new FormatException("each --screenshot needs its --at-frame");
        if (options.Stepped && !options.Headless) throw new FormatException("--stepped needs --headless");
        if (options.Screenshots.Count > 0 && options.Headless)
            throw new FormatException("--screenshot needs the window; leave out --headless");
        return options;
    }

    /// <summary>
    /// The next argument is taken as it is, even when it looks like an option; stepping i onto it
    /// lets the loop's own i++ move past it.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i) =>
        i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value");

    private static long PositiveLong(IReadOnlyList<string> args, ref int i)
    {
        // Kept before Value moves i, so the error names the option and not its value.
        var name = args[i];
        var text = Value(args, ref i);
        // NumberStyles.None admits digits only, so "+5" and "1,000" fail, as does a number too
        // large for a long; the comparison turns down 0.
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{name} needs a positive whole number, got \"{text}\"");
    }

    private static double PositiveDouble(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        // Invariant culture makes the decimal mark a point whatever the machine's locale: "0.5"
        // and "1e1" pass, while NaN fails the comparison.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? s
            : throw new FormatException($"{name} needs a positive number of seconds, got \"{text}\"");
    }
}
