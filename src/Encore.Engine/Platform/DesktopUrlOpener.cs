/*
 * Launches the desktop's handler program for a URL without waiting for it, turning a failed launch
 * into a logged warning and a false result.
 */
using System.ComponentModel;
using System.Diagnostics;
using Encore.Engine.Logging;

namespace Encore.Engine.Platform;

/// <summary>Opens URLs with <c>xdg-open</c>, the freedesktop handler; the URL is passed as one argument, never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Log _log;
    private readonly string _opener;

    public DesktopUrlOpener(Log log)
        : this(log, "xdg-open")
    {
    }

    internal DesktopUrlOpener(Log log, string opener)
    {
        _log = log;
        _opener = opener;
    }

    public bool Open(Uri url)
    {
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            // Disposing releases only the handle, so the opener keeps running; its exit code is
            // not read, so true means it started, not that the page opened.
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception e)
        {
            _log.Warning($"Cannot open {url.AbsoluteUri}: {_opener} failed to start ({e.Message}); install xdg-utils");
            return false;
        }
    }
}
