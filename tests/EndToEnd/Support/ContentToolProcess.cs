/*
 * Starts the content tool's assembly under dotnet, waits for it within a time limit and hands back
 * its exit code with both output streams kept apart.
 */
using System.Diagnostics;

namespace Encore.EndToEnd.Support;

/// <summary>The content tool run as its own process, its credentials for a store from the environment.</summary>
public static class ContentToolProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(Encore.ContentTool.Commands.ContentToolCli).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Added on top of the inherited environment; an entry with the same name replaces the
        // inherited value.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and run
        // into the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the content tool did not finish: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
