/*
 * Runs downloads to disk against a loopback server and checks what is left at the target path
 * after success, abort, a cut connection or no connection. The server callback of each test
 * decides how far the response gets, and the handler's flags decide what happens to the file. Each
 * test has its own HTTP service and temporary folder, both released in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Encore.Engine.Networking;
using Encore.Engine.Networking.Handlers;

using Encore.TestKit;

namespace Encore.Engine.Tests.Networking;

public sealed class FileDownloadTests : IDisposable
{
    private readonly HttpService _http = new(HostMap.Empty);
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task Body_is_streamed_into_the_file_creating_its_folder()
    {
        // The low byte of i * 7 runs 0, 7, 14 and on through all 256 values, so the comparison
        // does not rest on uniform data.
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        await using var server = new RawHttpServer((_, stream, ct) => RawHttpServer.WriteAnswerAsync(stream, 200, "OK", content, isHead: false, ct));
        var target = _folder.File("images/covers/front.png");

        using var request = Download(server.Url("/images/covers/front.png"), target).Send().WaitUntilDone();

        Assert.Null(request.Error);
        Assert.Equal((ulong)content.Length, request.DownloadedBytes);
        Assert.Equal(content, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_existing_file_is_deleted_as_the_transfer_starts_only_when_asked(bool deleteExistingFirst)
    {
        // The server never answers, so the file is examined while the request is still in flight.
        await using var server = new RawHttpServer((_, _, ct) => RawHttpServer.StallAsync(ct));
        var target = _folder.File("old.bin");
        File.WriteAllText(target, "previous download");

        var request = _http.Get(server.Url("/old.bin"));
        request.DownloadHandler = new FileDownloadHandler(target, removeFileOnAbort: true, deleteExistingFirst);
        using (request.Send())
        {
            // Once the server has seen the request, the transfer has started and any deletion
            // asked for must already have happened.
            server.WaitForRequests(1);
            Assert.Equal(!deleteExistingFirst, File.Exists(target));
        }
    }

    [Fact]
    public async Task Abort_mid_transfer_removes_the_partial_file()
    {
        await using var server = new RawHttpServer(async (_, stream, ct) =>
        {
            // Sends 262,144 of the 50,000,000 announced bytes and then stalls, so the transfer can
            // neither finish nor fail before the abort.
            await RawHttpServer.WriteHeadAndPartAsync(stream, 50_000_000, new byte[256 * 1024], ct);
            await RawHttpServer.StallAsync(ct);
        });
        var target = _folder.File("track1.4ds");
        using var request = Download(server.Url("/track1.4ds"), target).Send();

        // Waits for every byte that was sent, which guarantees that a partial file exists to be
        // removed.
        request.WaitUntil(r => r.DownloadedBytes == 256 * 1024);
        Assert.True(File.Exists(target));
        request.Abort();
        // A second abort must neither throw nor change the outcome.
        request.Abort();

        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        // The response head had arrived before the abort, so its status stays readable beside the
        // network error.
        Assert.Equal(200, request.ResponseCode);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task Body_cut_short_of_its_content_length_is_a_network_error_and_leaves_no_file()
    {
        // Only 400 of the announced 1000 bytes arrive before the connection closes.
        await using var server = new RawHttpServer((_, stream, ct) => RawHttpServer.WriteHeadAndPartAsync(stream, 1000, new byte[400], ct));
        var target = _folder.File("cut.bin");

        using var request = Download(server.Url("/cut.bin"), target).Send().WaitUntilDone();

        Assert.True(request.IsNetworkError);
        // The status was 200, so the failure counts as a transport error and not as an HTTP one.
        Assert.False(request.IsHttpError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task Kept_partial_file_stays_when_removal_is_not_asked()
    {
        await using var server = new RawHttpServer((_, stream, ct) => RawHttpServer.WriteHeadAndPartAsync(stream, 1000, new byte[400], ct));
        var target = _folder.File("kept.bin");

        using var request = _http.Get(server.Url("/kept.bin"));
        // The flag also governs a transfer that fails by itself, not just a call to Abort: here
        // the 400 received bytes stay on disk.
        request.DownloadHandler = new FileDownloadHandler(target, removeFileOnAbort: false);
        request.Send().WaitUntilDone();

        Assert.True(request.IsNetworkError);
        Assert.Equal(400, new FileInfo(target).Length);
    }

    [Fact]
    public void Existing_file_is_untouched_when_no_response_arrives()
    {
        var target = _folder.File("existing.manifest");
        File.WriteAllText(target, "previous manifest");
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so the
        // connection below is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = Download($"http://127.0.0.1:{port}/Android", target).Send().WaitUntilDone();

        Assert.True(request.IsNetworkError);
        // Removal on abort is switched on, yet the old content survives: without a response the
        // handler must not have opened or deleted the target.
        Assert.Equal("previous manifest", File.ReadAllText(target));
    }

    [Fact]
    public async Task Target_that_cannot_be_written_fails_clearly_and_is_left_alone()
    {
        await using var server = RawHttpServer.Answering(200, "OK", "body");
        var target = _folder.File("occupied");
        // A folder at the target path makes it impossible to open as a file, and its subfolder
        // shows whether the cleanup deletes something that the download did not create.
        Directory.CreateDirectory(Path.Combine(target, "inside"));

        using var request = Download(server.Url("/occupied"), target).Send().WaitUntilDone();

        Assert.True(request.IsNetworkError);
        Assert.Contains(target, request.Error);
        Assert.True(Directory.Exists(Path.Combine(target, "inside")));
    }

    /// <summary>
    /// Builds an unsent request that removes its file on failure; callers still have to call Send.
    /// </summary>
    private HttpRequest Download(string url, string target)
    {
        var request = _http.Get(url);
        request.DownloadHandler = new FileDownloadHandler(target, removeFileOnAbort: true);
        return request;
    }
}
