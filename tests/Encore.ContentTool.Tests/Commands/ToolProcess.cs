/*
 * Starts the built content tool for the command tests and returns its exit code with all it
 * printed. Run redirects both streams through pipes, so the tool sees no terminal; RunOnTerminal
 * goes through script to give it one.
 */
using System.Diagnostics;

namespace Encore.ContentTool.Tests.Commands;

/// <summary>Runs the content tool as its own process, the way a user does.</summary>
internal static class ToolProcess
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ToolPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a full pipe would block the tool, and WaitForExit
        // would then never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Runs the tool on a pseudo-terminal (through <c>script</c>), so it sees a terminal as a user's shell gives it.</summary>
    public static (int Code, string Transcript) RunOnTerminal(params string[] args)
    {
        var start = new ProcessStartInfo("script") { RedirectStandardOutput = true, RedirectStandardError = true };
        // --return passes on the tool's exit code instead of script's own, and /dev/null takes the
        // typescript file. --command is a single string read by a shell, so each argument is
        // quoted.
        foreach (var a in new[] { "--quiet", "--return", "--command", string.Join(' ', new[] { "dotnet", ToolPath }.Concat(args).Select(Quote)), "/dev/null" })
            start.ArgumentList.Add(a);
        start.Environment["TERM"] = "xterm-256color";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Found through a type of the tool, so the tests run the assembly they were built with.
    /// </summary>
    private static string ToolPath => typeof(Encore.ContentTool.Commands.ContentToolCli).Assembly.Location;

    /// <summary>
    /// A quote inside an argument closes the string, adds an escaped quote and opens it again: it's
    /// becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string arg) => "'" + arg.Replace("'", "'\\''") + "'";
}
