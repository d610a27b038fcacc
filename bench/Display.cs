/*
 * Open settles on a display and records whether it had to start a server for it, so that Dispose
 * stops only a server started here.
 */
using System.Diagnostics;

namespace Encore.Bench;

/// <summary>The display the window opens on: $DISPLAY, or a private Xvfb for the run.</summary>
internal sealed class Display : IDisposable
{
    /// <summary>
    /// Null when the display came from the environment.
    /// </summary>
    private readonly Process? _server;

    private Display(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    public static Display Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } shown) return new Display(shown, null);
        for (var number = 150; number < 250; number++)
        {
            // A lock file means the number is claimed, so with :150 locked the search tries :151,
            // up to :249.
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            // The socket's appearance ends the wait early, as does the server exiting.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < deadline) Thread.Sleep(20);
            if (!server.HasExited) return new Display($":{number}", server);
            server.Dispose();
        }
        throw new InvalidOperationException("no display: set DISPLAY or install Xvfb (apt-get install xvfb)");
    }

    public void Dispose()
    {
        if (_server is null) return;
        if (!_server.HasExited) _server.Kill();
        // Kill only requests termination; this waits until the process has ended.
        _server.WaitForExit();
        _server.Dispose();
    }
}
