/*
 * Checks how an HttpRequest ends when the server stalls or the caller gives up: by its time-out,
 * by Abort or by Dispose. xUnit builds a new instance for each test, so each one has its own
 * stepped clock, HTTP service and folder. Tests against a stalling server first wait until the
 * request or its body has got to a known point, and only then advance the clock, abort or dispose.
 * The outcome is then read from the request's state and, for downloads, from the disk.
 */
using Encore.Engine.Hosting;
using Encore.Engine.Networking;
using Encore.Engine.Networking.Handlers;
using Encore.TestKit;

namespace Encore.Engine.Tests.Networking;

public sealed class TimeoutAndAbortTests : IDisposable
{
    // Time-outs run on stepped time: the test moves the clock past ten minutes, which a wall clock would take
    // longer for than the polling allows.
    private readonly ManualTimeSource _time = new();
    private readonly HttpService _http;
    private readonly TempFolder _folder = new();

    public TimeoutAndAbortTests() => _http = new(HostMap.Empty, _time);

    public void Dispose()
    {
        // The service is shut down before the folder that its downloads write into is deleted.
        _http.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task Server_that_never_answers_times_out()
    {
        await using var server = new RawHttpServer((_, _, ct) => RawHttpServer.StallAsync(ct));
        using var request = _http.Get(server.Url("/slow"));
        request.Timeout = 600;

        request.Send();
        server.WaitForRequests(1);
        // This is one millisecond short of the 600 second limit, so the request must still be
        // running. The next 0.001 brings the total to exactly 600, which shows that reaching the
        // limit is enough.
        _time.Advance(599.999);
        Assert.False(request.IsDone);
        _time.Advance(0.001);
        request.WaitUntilDone();

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task Body_that_stalls_times_out_and_removes_the_partial_file()
    {
        await using var server = new RawHttpServer(async (_, stream, ct) =>
        {
            // The head announces 10,000 bytes and only 100 follow, so the client is left waiting
            // in the middle of the body.
            await RawHttpServer.WriteHeadAndPartAsync(stream, 10_000, new byte[100], ct);
            await RawHttpServer.StallAsync(ct);
        });
        var target = _folder.File("stalled.bin");
        using var request = _http.Get(server.Url("/stalled.bin"));
        request.Timeout = 600;
        request.DownloadHandler = new FileDownloadHandler(target, removeFileOnAbort: true);

        // Waiting for the 100 bytes makes the time-out strike during the body; advancing earlier
        // could end the request before the file has any content to remove.
        request.Send().WaitUntil(r => r.DownloadedBytes == 100);
        _time.Advance(600);
        request.WaitUntilDone();

        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(100UL, request.DownloadedBytes);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task Abort_before_any_response_ends_the_request_at_once()
    {
        await using var server = new RawHttpServer((_, _, ct) => RawHttpServer.StallAsync(ct));
        using var request = _http.Get(server.Url("/")).Send();
        server.WaitForRequests(1);

        request.Abort();

        // Read without polling, because the request must be done as soon as Abort returns.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(((TextDownloadHandler)request.DownloadHandler).Text);
    }

    [Fact]
    public void Abort_before_send_marks_the_request_done_and_it_can_no_longer_be_sent()
    {
        // No server is needed here, since the request never gets as far as connecting.
        using var request = _http.Get("http://127.0.0.1:9/");

        request.Abort();

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public async Task Abort_after_completion_changes_nothing()
    {
        await using var server = RawHttpServer.Answering(200, "OK", "done");
        using var request = _http.Get(server.Url()).Send().WaitUntilDone();

        request.Abort();

        Assert.Null(request.Error);
        Assert.Equal("done", ((TextDownloadHandler)request.DownloadHandler).Text);
    }

    [Fact]
    public async Task Dispose_aborts_a_running_transfer()
    {
        await using var server = new RawHttpServer(async (_, stream, ct) =>
        {
            await RawHttpServer.WriteHeadAndPartAsync(stream, 1_000_000, new byte[10], ct);
            await RawHttpServer.StallAsync(ct);
        });
        var target = _folder.File("disposed.bin");
        var request = _http.Get(server.Url("/disposed.bin"));
        request.DownloadHandler = new FileDownloadHandler(target, removeFileOnAbort: true);
        request.Send().WaitUntil(r => r.DownloadedBytes == 10);

        // Dispose is the step under test, so the request has no using declaration; its error must
        // stay readable afterwards.
        request.Dispose();

        Assert.Equal("Request aborted", request.Error);
        Assert.False(File.Exists(target));
    }
}
