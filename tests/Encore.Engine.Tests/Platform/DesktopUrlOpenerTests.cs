/*
 * Checks that DesktopUrlOpener starts an external program with the URL and logs a warning when
 * that program cannot be started. A small shell script takes the place of the desktop's opener and
 * writes down what it received.
 */
using System.Runtime.Versioning;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Encore.Engine.Tests.Storage;

using Encore.TestKit;

namespace Encore.Engine.Tests.Platform;

public sealed class DesktopUrlOpenerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_url_reaches_the_opener_as_one_argument_without_a_shell()
    {
        var output = _folder.File("argument.txt");
        var script = _folder.File("opener.sh");
        // The script records its argument count and first argument. It writes to a temporary name
        // and then renames it, so the polling test never reads a half-written file.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The ampersand, $(id), semicolon and quotes would change or split the URL if a shell
        // interpreted the command line.
        var url = new Uri("https://example.com/a?x=1&y=$(id);z='q'");

        new DesktopUrlOpener(new Log(_sink), script).Open(url);

        Assert.True(SpinWait.SpinUntil(() => File.Exists(output), TimeSpan.FromSeconds(20)));
        Assert.Equal("1|" + url.AbsoluteUri, File.ReadAllText(output));
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_missing_opener_is_a_warning_that_says_what_to_install()
    {
        new DesktopUrlOpener(new Log(_sink), _folder.File("no-such-opener")).Open(new Uri("https://example.com/"));
        var warning = Assert.Single(_sink.Messages(LogLevel.Warning));
        Assert.StartsWith("Cannot open https://example.com/: ", warning);
        Assert.EndsWith("install xdg-utils", warning);
    }
}
