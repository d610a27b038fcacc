using System.Text;
using System.Text.RegularExpressions;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Road;

/// <summary>
/// One road of a user through the app in the window, as named steps run from one script: each step is some
/// script lines, then a screenshot of where it ended, then checks of the log lines written while it ran. A road
/// that stops (a wait or tap that found nothing, a check that does not hold, a run that ends early) fails naming
/// the step and pointing at the screenshot of that moment. Setting ENCORE_ROAD_SHOTS to a folder keeps the
/// screenshots of a green run there.
/// </summary>
public sealed partial class Road
{
    private readonly DesktopProcess _app;
    private readonly string _name;
    private readonly List<RoadStep> _steps = new();
    private readonly List<string> _expectedErrors = new();

    public Road(DesktopProcess app, string name)
    {
        _app = app;
        _name = name;
    }

    /// <summary>Where this road's screenshots go: the step shots and the shot of a failed step.</summary>
    public string Shots => Path.Combine(_app.DataFolder, "road-" + _name);

    /// <summary>Adds a step: its script lines (SHOTS stands for <see cref="Shots"/>) and what its log lines must show.</summary>
    public Road Step(string name, string script, params RoadCheck[] checks)
    {
        _steps.Add(new RoadStep(name, script.Replace("SHOTS", Shots), checks));
        return this;
    }

    /// <summary>Error lines starting with <paramref name="start"/> are what the road provokes (a server it stops), not a failure.</summary>
    public Road Expects(string start)
    {
        _expectedErrors.Add(start);
        return this;
    }

    /// <summary>Runs the road in the window with these extra arguments; fails the test at the step where it stopped.</summary>
    public DesktopProcess.Result Run(TimeSpan timeout, params string[] args)
    {
        Directory.CreateDirectory(Shots);
        var (script, firstLines, quitLine) = Compose();
        var scriptPath = Path.Combine(Shots, "road.script");
        File.WriteAllText(scriptPath, script);
        var result = _app.Run(window: true, timeout, ["--script", scriptPath, .. args]);
        var failure = FindFailure(result, firstLines, quitLine);
        if (failure is not null) Assert.Fail(failure + "\n--- output of the run:\n" + result.Output);
        Keep();
        return result;
    }

    // The script: each step's lines, then its screenshot; the script line each step starts at, and the last one's.
    private (string Script, int[] FirstLines, int QuitLine) Compose()
    {
        var text = new StringBuilder();
        var line = 0;
        var firstLines = new int[_steps.Count];
        void Add(string l)
        {
            text.Append(l).Append('\n');
            line++;
        }
        for (var i = 0; i < _steps.Count; i++)
        {
            Add($"# step {i + 1}: {_steps[i].Name}");
            firstLines[i] = line + 1;
            foreach (var l in _steps[i].Script.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) Add(l);
            Add($"screenshot \"{StepShot(i)}\"");
            // Every screen the road shows is checked as it stands, after its shot: overlaps, fit, contrast.
            Add($"check \"{_name} step {i + 1}, {_steps[i].Name}\"");
        }
        Add("quit");
        return (text.ToString(), firstLines, line);
    }

    private string StepShot(int index) => Path.Combine(Shots, $"{index + 1:00}-{Slug(_steps[index].Name)}.png");

    private string? FindFailure(DesktopProcess.Result result, int[] firstLines, int quitLine)
    {
        var lines = result.Lines;
        // Which step each log line was written in, by the script's own "Script line N" lines.
        // The boot's lines count as the first step's.
        var stepOf = new int[lines.Length];
        var current = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (ScriptLine().Match(lines[i]) is { Success: true } m)
                current = Math.Max(current, Array.FindLastIndex(firstLines, f => f <= int.Parse(m.Groups[1].Value)));
            stepOf[i] = current;
        }
        var reached = current;

        var error = Array.FindIndex(lines, l => l.StartsWith("[error]", StringComparison.Ordinal)
                                                && !_expectedErrors.Any(e => l.StartsWith(e, StringComparison.Ordinal)));
        if (result.ExitCode == 3 && error >= 0)
        {
            return Stopped(stepOf[error], lines[error], Path.Combine(Shots, "road.failed.png"));
        }
        for (var s = 0; s <= reached && s < _steps.Count; s++)
        {
            var written = lines.Where((_, i) => stepOf[i] == s).ToArray();
            var byThen = lines.Where((_, i) => stepOf[i] <= s).ToArray();
            foreach (var check in _steps[s].Checks)
                if (!check.Holds(new RoadLog(written, byThen, lines, StepShot(s), s > 0 ? StepShot(s - 1) : null)))
                    return Stopped(s, "its check did not hold: " + check.Description, StepShot(s));
        }
        if (error >= 0) return Stopped(stepOf[error], lines[error], StepShot(stepOf[error]));
        if (result.ExitCode != 0 || !lines.Contains($"[info] Script line {quitLine}: quit"))
            return Stopped(reached, $"the run ended (exit code {result.ExitCode}) before the road's end",
                Path.Combine(Shots, "road.failed.png"));
        return null;
    }

    // The data folder goes with the test, so the shot of the moment is kept outside it.
    private string Stopped(int step, string why, string shot)
    {
        var kept = "(none was taken)";
        if (File.Exists(shot))
        {
            var folder = Environment.GetEnvironmentVariable("ENCORE_ROAD_SHOTS") is { Length: > 0 } keep
                ? keep
                : Path.Combine(Path.GetTempPath(), "encore-road-failures");
            Directory.CreateDirectory(folder);
            kept = Path.Combine(folder, $"{_name}-step{step + 1}-{DateTime.UtcNow:yyyyMMddHHmmss}.png");
            File.Copy(shot, kept, overwrite: true);
        }
        return $"The road \"{_name}\" stopped at step {step + 1}, \"{_steps[step].Name}\": {why}\nScreenshot of that moment: {kept}";
    }

    private void Keep()
    {
        if (Environment.GetEnvironmentVariable("ENCORE_ROAD_SHOTS") is not { Length: > 0 } keep) return;
        Directory.CreateDirectory(keep);
        for (var i = 0; i < _steps.Count; i++)
            if (File.Exists(StepShot(i))) File.Copy(StepShot(i), Path.Combine(keep, $"{_name}-{Path.GetFileName(StepShot(i))}"), overwrite: true);
    }

    private static string Slug(string name) => Regex.Replace(name.ToLowerInvariant(), "[^a-z0-9]+", "-").Trim('-');

    [GeneratedRegex(@"^\[info\] Script line (\d+): ")]
    private static partial Regex ScriptLine();

    private sealed record RoadStep(string Name, string Script, RoadCheck[] Checks);
}

/// <summary>
/// What a step left: the log lines written while it ran, those written by its end, all lines of the run, its
/// screenshot and the one of the step before (none for the first).
/// </summary>
public sealed record RoadLog(string[] Step, string[] ByThen, string[] All, string Shot, string? ShotBefore);

/// <summary>What a step's log lines must show, said in words for the failure message.</summary>
public sealed record RoadCheck(string Description, Func<RoadLog, bool> Holds)
{
    /// <summary>The step wrote a log line starting with <paramref name="start"/>.</summary>
    public static RoadCheck Logged(string start) =>
        new($"a log line starting \"{start}\"", log => log.Step.Any(l => l.StartsWith(start, StringComparison.Ordinal)));

    /// <summary>A log line starting with <paramref name="start"/> was written by the end of the step (in it or before).</summary>
    public static RoadCheck LoggedBy(string start) =>
        new($"a log line starting \"{start}\" by the end of the step", log => log.ByThen.Any(l => l.StartsWith(start, StringComparison.Ordinal)));

    /// <summary>No log line written by the end of the step starts with <paramref name="start"/>.</summary>
    public static RoadCheck NotLoggedBy(string start) =>
        new($"no log line starting \"{start}\" by the end of the step", log => !log.ByThen.Any(l => l.StartsWith(start, StringComparison.Ordinal)));

    /// <summary>No log line of the whole run starts with <paramref name="start"/>.</summary>
    public static RoadCheck NeverLogged(string start) =>
        new($"no log line starting \"{start}\" in the whole run", log => !log.All.Any(l => l.StartsWith(start, StringComparison.Ordinal)));

    /// <summary>The screenshot at the end of the step shows something.</summary>
    public static RoadCheck Shows(string description, Func<PngPixels, bool> holds) =>
        new("the screenshot shows " + description, log => File.Exists(log.Shot) && holds(PngPixels.Read(log.Shot)));

    /// <summary>The step's screenshot against the one before it: what the step changed on the screen.</summary>
    public static RoadCheck Changes(string description, Func<PngPixels, PngPixels, bool> holds) =>
        new("the screenshots before and after the step show " + description,
            log => log.ShotBefore is { } before && File.Exists(before) && File.Exists(log.Shot) && holds(PngPixels.Read(before), PngPixels.Read(log.Shot)));

    /// <summary>Something outside the log holds once the run ended (a file, a recording).</summary>
    public static RoadCheck That(string description, Func<bool> holds) => new(description, _ => holds());
}
