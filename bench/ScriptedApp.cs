using System.Diagnostics;

namespace Encore.Bench;

/// <summary>The desktop app built beside the benchmarks, run once in a display against a content server of this process.</summary>
internal static class ScriptedApp
{
    /// <summary>
    /// Runs the app on <paramref name="data"/> with <paramref name="script"/> and <paramref name="extra"/> arguments,
    /// its API at <paramref name="apiPort"/> and its bucket at <paramref name="bucketPort"/>, handing every output line
    /// to <paramref name="seen"/> as it comes; throws with <paramref name="output"/> when the app fails.
    /// </summary>
    public static void Run(Display display, string data, string script, int apiPort, int bucketPort, string token, string bucket,
        IEnumerable<string> extra, Action<string> seen, Func<string> output)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Encore.Desktop.dll"), "--data", data, "--script", script, "--seconds", "600",
                     "--set", "server.embedded=false", "--set", $"api.baseUrl=http://127.0.0.1:{apiPort}/api", "--set", "api.accessToken=" + token,
                     "--set", "bucket.name=" + bucket, "--set", $"net.hostMap={bucket}.s3-eu-west-1.amazonaws.com=127.0.0.1:{bucketPort}",
                 }.Concat(extra))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) seen(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) seen(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"the app ended with exit code {process.ExitCode}:\n{output()}");
    }
}
