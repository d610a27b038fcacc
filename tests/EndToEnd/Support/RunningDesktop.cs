using System.Diagnostics;

namespace Encore.EndToEnd.Support;

/// <summary>
/// The desktop app running as a child process, in a window on a private display (for tests that drive it with real
/// input) or headless (for tests that signal it).
/// </summary>
public sealed class RunningDesktop : IDisposable
{
    private readonly Process _process;
    private readonly VirtualDisplay? _display;
    private readonly List<string> _lines = new();

    private RunningDesktop(Process process, VirtualDisplay? display)
    {
        _process = process;
        _display = display;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static RunningDesktop Start(VirtualDisplay display, string dataFolder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        start.ArgumentList.Add(DesktopProcess.DesktopDll);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(dataFolder);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new RunningDesktop(Process.Start(start)!, display);
    }

    /// <summary>Starts the app headless (give it --headless among <paramref name="args"/>), its output collected.</summary>
    public static RunningDesktop StartHeadless(string dataFolder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProcess.DesktopDll);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(dataFolder);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new RunningDesktop(Process.Start(start)!, null);
    }

    /// <summary>Closes the app's window as the user does with its ×.</summary>
    public void CloseWindow()
    {
        var window = Display.XDoTool("search", "--sync", "--name", "^Encore$").Split('\n')[0];
        WindowCloseRequest.Send(Display.Name, ulong.Parse(window));
    }

    /// <summary>Sends a signal ("TERM", "INT") to the app's process, as a service manager or Ctrl+C does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString()]);
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -s {name} {_process.Id} failed");
    }

    /// <summary>Whether the process ignores <paramref name="signal"/> (its number), as one started in the background by a shell ignores SIGINT.</summary>
    public bool Ignores(int signal)
    {
        var mask = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))[7..].Trim();
        return (Convert.ToUInt64(mask, 16) & (1UL << (signal - 1))) != 0;
    }

    public string[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Waits until a line of output matches; fails the test with the output so far when it does not come.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Lines.FirstOrDefault(match) is { } line) return line;
            if (_process.HasExited && Lines.FirstOrDefault(match) is null) break;
            Thread.Sleep(10);
        }
        throw new TimeoutException("the awaited line did not come; output:\n" + Output);
    }

    /// <summary>
    /// Clicks at a point of the app's window (window pixels), holding the button long enough for the frame loop
    /// to see the press and the release in different frames, also when a busy machine slows its frames down.
    /// </summary>
    public void Click(int x, int y)
    {
        var window = Display.XDoTool("search", "--sync", "--name", "^Encore$").Split('\n')[0];
        Display.XDoTool("mousemove", "--window", window, "--sync", x.ToString(), y.ToString());
        Display.XDoTool("mousedown", "1");
        Thread.Sleep(300);
        Display.XDoTool("mouseup", "1");
    }

    /// <summary>Resizes the app's window, as a user dragging its corner would, and waits until it has its new size.</summary>
    public void Resize(int width, int height)
    {
        var window = Display.XDoTool("search", "--sync", "--name", "^Encore$").Split('\n')[0];
        Display.XDoTool("windowsize", "--sync", window, width.ToString(), height.ToString());
    }

    /// <summary>Clicks at a point of the app's window with press and release sent back to back, as a quick click does.</summary>
    public void QuickClick(int x, int y)
    {
        var window = Display.XDoTool("search", "--sync", "--name", "^Encore$").Split('\n')[0];
        Display.XDoTool("mousemove", "--window", window, "--sync", x.ToString(), y.ToString(), "click", "1");
    }

    /// <summary>
    /// Presses and lets go of a key (an xdotool key name such as "Escape"), as the keyboard does: to the window
    /// under the pointer, which has the focus on a display without a window manager.
    /// </summary>
    public void Key(string name) => Display.XDoTool("key", name);

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException("the desktop app did not stop; output:\n" + Output);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private VirtualDisplay Display => _display ?? throw new InvalidOperationException("the app runs headless: there is no window to drive");

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }
}
