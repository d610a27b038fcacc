/*
 * Starts an Xvfb server under a randomly drawn display number and runs xdotool against it, which
 * gives a test a screen and input of its own. Start waits for the server's socket before it builds
 * the object, which then owns the process until Dispose ends it. XDoTool passes Name as DISPLAY on
 * each call, and Tools resolves both programs from PATH.
 */
using System.Diagnostics;

namespace Encore.EndToEnd.Support;

/// <summary>
/// A private X display (Xvfb) for one test, so that windows and injected input of tests running side by side
/// never meet. Needs the xvfb and xdotool packages (scripts/deps.sh installs them).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, e.g. ":117".</summary>
    public string Name { get; }

    public static bool IsAvailable => Tools.Find("Xvfb") is not null && Tools.Find("xdotool") is not null;

    public static VirtualDisplay Start()
    {
        if (!IsAvailable) throw new InvalidOperationException("interactive window tests need Xvfb and xdotool (apt-get install xvfb xdotool)");
        // A number can be taken between the lock-file check and the server's start. Xvfb then
        // exits, and the next attempt draws a new number.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = Random.Shared.Next(100, 900);
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var start = new ProcessStartInfo(Tools.Find("Xvfb")!) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            // Both redirected pipes are drained although the text is not used, because a full pipe
            // would block the server.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            // The socket file appears once clients can connect. The wait ends early if the server
            // exits, and after ten seconds at the latest.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!server.HasExited && !File.Exists(socket) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            if (!server.HasExited && File.Exists(socket)) return new VirtualDisplay(server, $":{number}");
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no free X display number could be taken for Xvfb");
    }

    /// <summary>Runs xdotool on this display and waits for it; returns its standard output.</summary>
    public string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo(Tools.Find("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(20_000)) throw new TimeoutException("xdotool " + string.Join(' ', args));
        // A failed run throws, so a returned string comes from a run that exited with 0.
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {errors}");
        return output.Trim();
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}

/// <summary>Finds programs on PATH.</summary>
public static class Tools
{
    /// <summary>
    /// Splits at ':', the Unix separator. The first directory that holds the file wins; null means
    /// that none does.
    /// </summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
