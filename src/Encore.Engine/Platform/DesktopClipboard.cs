using System.ComponentModel;
using System.Diagnostics;
using Encore.Engine.Logging;

namespace Encore.Engine.Platform;

/// <summary>
/// Puts a file on the desktop's clipboard as a file (a <c>text/uri-list</c> of its URI, which file managers and
/// chat apps paste as the file) through <c>xclip</c>, which keeps serving it after this call returns.
/// </summary>
public sealed class DesktopClipboard
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly Log _log;
    private readonly string _program;

    public DesktopClipboard(Log log)
        : this(log, "xclip")
    {
    }

    internal DesktopClipboard(Log log, string program)
    {
        _log = log;
        _program = program;
    }

    /// <summary>Copies <paramref name="path"/> to the clipboard; false when there is no clipboard program or it failed.</summary>
    /// <param name="path">A file that exists.</param>
    public bool CopyFile(string path)
    {
        var start = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var argument in new[] { "-selection", "clipboard", "-t", "text/uri-list" }) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardInput.Write(new Uri(Path.GetFullPath(path)).AbsoluteUri + "\r\n");
            process.StandardInput.Close();
            if (process.WaitForExit(Wait) && process.ExitCode == 0) return true;
            _log.Warning($"Cannot copy {path} to the clipboard: {_program} did not finish");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or IOException)
        {
            _log.Warning($"Cannot copy {path} to the clipboard: {_program} failed to start ({e.Message}); install xclip");
            return false;
        }
    }
}
