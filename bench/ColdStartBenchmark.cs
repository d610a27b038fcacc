using System.Diagnostics;
using System.Globalization;

namespace Encore.Bench;

/// <summary>
/// Cold start: the desktop app launched in its window on its default embedded content server, from the launch to
/// the menu's first frame (the frame its scene is drawn in, as the push brings it in) and to the menu settled (its
/// text visible, the push done), against a plain <c>dotnet</c> hello-world start measured in alternation in the
/// same run. The app's data folder is filled by one run first (the demo content, as on every start but the very
/// first), so each measured start goes online with a warm disk cache, as a fan's second start does.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    private const int DefaultRuns = 5;
    private const double Goal = 15;
    // Logged by the menu's controller when its scene is enabled, the frame the push starts drawing it.
    private const string MenuFirstFrame = "High end: ";
    private const string MenuText = "NUMMERS BEKIJKEN";

    /// <summary>The argument that makes the bench's own executable the hello-world program.</summary>
    public const string HelloArgument = "hello-world";

    public string Name => "start";

    public string Description => $"launch to the menu's first frame over a dotnet hello-world start, side by side [runs, default {DefaultRuns}]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        var runs = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultRuns;
        var folder = Directory.CreateTempSubdirectory("encore-bench-start-").FullName;
        try
        {
            using var display = Display.Open();
            var script = Path.Combine(folder, "menu.script");
            File.WriteAllText(script, $"wait \"{MenuText}\" 120\nquit\n");
            var data = Path.Combine(folder, "data");
            Console.WriteLine("Filling the data folder with one start ...");
            LaunchApp(data, script, display);

            var hello = new List<double>();
            var first = new List<double>();
            var settled = new List<double>();
            for (var run = 1; run <= runs; run++)
            {
                hello.Add(LaunchHello());
                var (menu, text) = LaunchApp(data, script, display);
                first.Add(menu);
                settled.Add(text);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"run {run}: hello world {hello[^1]:0.000} s; app to the menu's first frame {menu:0.000} s, to the menu settled {text:0.000} s"));
            }
            double helloMedian = Median(hello), firstMedian = Median(first), settledMedian = Median(settled);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"launch to the menu's first frame over a dotnet hello-world start (medians of {runs}): {firstMedian:0.000} s / {helloMedian:0.000} s = {firstMedian / helloMedian:0.0}x (goal <= {Goal:0}x)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"launch to the menu settled (its text shown, the push done): {settledMedian:0.000} s = {settledMedian / helloMedian:0.0}x"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double LaunchHello()
    {
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(Start(Path.Combine(AppContext.BaseDirectory, "Encore.Bench.dll"), HelloArgument))!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (!output.StartsWith("Hello, World!", StringComparison.Ordinal)) throw new InvalidOperationException("the hello world said: " + output);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    // Seconds from the launch to the menu's first frame and to its text shown.
    private static (double FirstFrame, double Settled) LaunchApp(string data, string script, Display display)
    {
        var info = Start(Path.Combine(AppContext.BaseDirectory, "Encore.Desktop.dll"), "--data", data, "--script", script, "--seconds", "120");
        info.Environment["DISPLAY"] = display.Name;
        var launched = Stopwatch.GetTimestamp();
        long? firstFrame = null, settled = null;
        var lines = new List<string>();
        using var process = Process.Start(info)!;
        void Seen(string? line)
        {
            if (line is null) return;
            var now = Stopwatch.GetTimestamp();
            lock (lines)
            {
                lines.Add(line);
                if (line.Contains(MenuFirstFrame, StringComparison.Ordinal)) firstFrame ??= now;
                if (line.Contains("Script line 2:", StringComparison.Ordinal)) settled ??= now;
            }
        }
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (lines)
        {
            if (process.ExitCode != 0 || firstFrame is null || settled is null)
                throw new InvalidOperationException($"the app ended with exit code {process.ExitCode} before the menu:\n{string.Join('\n', lines)}");
            return (Seconds(launched, firstFrame.Value), Seconds(launched, settled.Value));
        }
    }

    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    private static ProcessStartInfo Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        return info;
    }
}
