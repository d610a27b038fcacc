using System.Text.RegularExpressions;
using Encore.Authoring.Demo;
using Encore.Engine.Media;
using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;
using Encore.TestKit;
using static Encore.EndToEnd.Road.RoadCheck;

namespace Encore.EndToEnd.Road;

/// <summary>
/// The content server, a process of its own, is killed while Vellmoor downloads in the window: the download
/// screen says the download failed, the menu keeps responding, and once the server is back the next attempt asks
/// only for the rest of the sequence file and the track opens. Between the app and the server a relay in this
/// process paces the bytes (so the download takes seconds) and keeps every exchange.
/// </summary>
public sealed partial class KilledServerRoadTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(15);
    private const string Token = "killed-road-token";
    private const string Bucket = "encore-demo";
    private const string SequenceGet = "GET /vellmoor/main/vellmoor.4ds ";
    // Below the rate at which the app plays a sequence while it downloads (1.2 times its bitrate, some 3.6 MB/s for
    // Vellmoor): the server dies before the track opens, as on a fan's slow line.
    private const long BytesPerSecond = 3_000_000;

    private readonly DesktopProcess _app = new();
    private readonly TempFolder _content = new("encore-killed-content-");
    private readonly int _port = ContentServerProcess.FreePort();
    private ContentServerProcess? _server;

    // What the server's part saw: the body bytes passed when it killed the server, the sequence's length, and
    // whether it has started the server again.
    private long _killedAfter;
    private long _sequenceLength;
    private volatile bool _restarted;

    public void Dispose()
    {
        _server?.Dispose();
        _app.Dispose();
        _content.Dispose();
    }

    [WindowFact]
    public async Task A_content_server_killed_mid_download_leaves_the_menu_usable_and_the_next_attempt_resumes()
    {
        // The demo album from the machine's cache of it, the one the app's embedded server installs.
        await DemoContent.InstallAsync(_content.Path, Bucket, new MediaTools("ffmpeg", "ffprobe"), Path.Combine(Path.GetTempPath(), "encore-demo-content"));
        _server = ContentServerProcess.Start(_content.Path, _port, Token, Bucket);
        await using var relay = new MeteredProxy(_port, BytesPerSecond);
        using var roadEnded = new CancellationTokenSource();
        var server = Task.Run(() => KillAndRestart(relay, roadEnded.Token));

        var road = new Road(_app, "killed-server")
            .Expects("[error] Finished with error: ")
            .Step("menu", RoadTests.ToTheTracks, Logged("[info] Application loaded"))
            .Step("sizes shown", RoadTests.VellmoorSizes, Logged("[info] Project: Vellmoor"))
            .Step("full version: the download screen fills", RoadTests.FullVersionDownloads + "\nsleep 1")
            .Step("the server killed: the download screen says the download failed", """
                wait "De download is onderbroken" 300
                sleep 0.5
                """, LoggedBy("[info] The download did not complete; the download screen offers to try again"), NotLoggedBy("[info] Loading scene vellmoor"))
            .Step("cancelled: the sheet is back", """
                tap ANNULEREN
                wait "VOLLEDIG (" 30
                sleep 0.5
                """)
            .Step("the sheet closed, the storage panel opens", """
                tap 270 120
                tap "OPSLAG BEHEREN"
                wait "Wat deze computer" 30
                sleep 0.5
                """)
            .Step("the panel closed: the list again", """
                tap 270 120
                tap Vellmoor
                """)
            .Step("the server back: the sizes again", """
                wait "VOLLEDIG (" 300
                sleep 0.5
                """)
            .Step("the next attempt: the rest of the file, then the push into the track", """
                tap "VOLLEDIG ("
                wait "Sleep om rond te kijken" 300
                sleep 1
                """, LoggedBy("[info] Loading scene vellmoor"),
                That("the sequence asked for again from the bytes kept, with If-Range, and only the rest passed", () => Resumed(relay)));
        try
        {
            road.Run(Timeout, "--seconds", "600", "--set", "server.embedded=false", "--set", $"api.baseUrl=http://127.0.0.1:{relay.Port}/api",
                "--set", "api.accessToken=" + Token, "--set", "bucket.name=" + Bucket,
                "--set", $"net.hostMap={Bucket}.s3-eu-west-1.amazonaws.com=127.0.0.1:{relay.Port}");
        }
        finally
        {
            await roadEnded.CancelAsync();
        }
        await server;
    }

    // Once 40 % of the sequence body has passed, the server is killed; it is started again on the same port when
    // the app next asks for the bucket listing (the track tapped again), a request the relay holds until then.
    private async Task KillAndRestart(MeteredProxy relay, CancellationToken roadEnded)
    {
        var first = await Until(() => relay.Exchanges.FirstOrDefault(e => e.Request.StartsWith(SequenceGet, StringComparison.Ordinal)
                                                                         && e.ResponseHead is not null), roadEnded);
        var length = ContentLength(first.ResponseHead!);
        await Until(() => first.BodyBytes >= length * 2 / 5 ? first : null, roadEnded);
        _killedAfter = first.BodyBytes;
        _sequenceLength = length;
        var asked = relay.Exchanges.Count;
        _server!.Kill();

        await Until(() => relay.Exchanges.Skip(asked).FirstOrDefault(e => e.Request.StartsWith("GET / ", StringComparison.Ordinal)), roadEnded);
        _server.Dispose();
        _server = ContentServerProcess.Start(_content.Path, _port, Token, Bucket);
        _restarted = true;
    }

    private bool Resumed(MeteredProxy relay)
    {
        if (!_restarted) return false;
        var gets = relay.Exchanges.Where(e => e.Request.StartsWith(SequenceGet, StringComparison.Ordinal)).ToList();
        if (gets is not [var cut, var resumed] || cut.Request.Contains("Range:", StringComparison.Ordinal)) return false;
        if (RangeStart().Match(resumed.Request) is not { Success: true } range || !resumed.Request.Contains("If-Range: ", StringComparison.Ordinal)) return false;
        var kept = long.Parse(range.Groups[1].Value);
        return kept >= _killedAfter && kept < _sequenceLength
               && resumed.ResponseHead!.StartsWith("HTTP/1.1 206", StringComparison.Ordinal)
               && resumed.BodyBytes == _sequenceLength - kept;
    }

    private static long ContentLength(string head) => long.Parse(ContentLengthHeader().Match(head).Groups[1].Value);

    private static async Task<T> Until<T>(Func<T?> found, CancellationToken roadEnded) where T : class
    {
        while (true)
        {
            if (found() is { } value) return value;
            await Task.Delay(20, roadEnded);
        }
    }

    [GeneratedRegex(@"Range: bytes=(\d+)-\r?$", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
    private static partial Regex RangeStart();

    [GeneratedRegex(@"^Content-Length: (\d+)\r?$", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
    private static partial Regex ContentLengthHeader();
}
