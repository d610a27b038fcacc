using System.Diagnostics;

namespace Encore.EndToEnd.Support;

/// <summary>
/// Runs the built desktop app as a child process with its own data folder, and collects its output.
/// Window runs go through xvfb-run when there is no display.
/// </summary>
public sealed class DesktopProcess : IDisposable
{
    public DesktopProcess() => DataFolder = Directory.CreateTempSubdirectory("encore-e2e-").FullName;

    /// <summary>The app data folder handed to the app with --data.</summary>
    public string DataFolder { get; }

    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Encore.Desktop.dll");

    /// <summary>Whether a window can be opened here: a display, or xvfb-run to make one.</summary>
    public static bool CanOpenWindow => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || Tools.Find("xvfb-run") is not null;

    public sealed record Result(int ExitCode, string Output)
    {
        public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Runs the app to its end (it must be told to stop, e.g. with --frames) and returns its exit code and output.</summary>
    public Result Run(bool window, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var needsXvfb = window && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        if (needsXvfb)
        {
            start.FileName = Tools.Find("xvfb-run") ?? throw new InvalidOperationException("no display and no xvfb-run");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(DesktopDll);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(DataFolder);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop app did not stop within {timeout}:\n{output}");
        }
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A child that was killed may still hold a file for a moment; the temp folder is left behind then.
        }
    }
}
