using System.ComponentModel;
using System.Diagnostics;
using Encore.Engine.Logging;

namespace Encore.Engine.Platform;

/// <summary>Opens URLs with <c>xdg-open</c>, the freedesktop handler; the URL is passed as one argument, never through a shell.</summary>
public sealed class DesktopUrlOpener(Log log) : IUrlOpener
{
    private const string Opener = "xdg-open";

    public void Open(Uri url)
    {
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.Warning($"Cannot open {url.AbsoluteUri}: {Opener} failed to start ({e.Message}); install xdg-utils");
        }
    }
}
