/*
 * Starts the host inside the test process to check the addresses it reports, its stop, and the
 * options it refuses with an exception. Options() supplies a valid set over an existing folder, so
 * a test changes just the value it is about; two tests build their own set for a bad folder or
 * bucket name.
 */
using System.Net;
using System.Net.Sockets;
using Encore.ContentServer.Hosting;
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Hosting;

public sealed class ContentServerHostTests : IDisposable
{
    private readonly ContentFolder _content = new();

    [Fact]
    public async Task Server_reports_its_urls_and_stops_listening_when_stopped()
    {
        var server = await ContentServerHost.StartAsync(Options());

        // Options() asks for port 0, so the server has to report the port it was really given.
        Assert.NotEqual(0, server.Port);
        Assert.Equal($"http://127.0.0.1:{server.Port}", server.BaseUrl);
        Assert.Equal($"http://127.0.0.1:{server.Port}/api", server.ApiBaseUrl);
        Assert.Equal($"127.0.0.1:{server.Port}/storage", server.StorageHost);

        await server.StopAsync();
        await server.DisposeAsync(); // a second stop does nothing

        using var probe = new TcpClient();
        // A refused connection shows that the port was released. The server's Port is still read
        // here, after disposal.
        await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, server.Port));
    }

    [Fact]
    public async Task Port_in_use_is_an_io_error()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // The real port is known only after Start, and the listener keeps it occupied until the
        // test ends.
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        await Assert.ThrowsAsync<IOException>(() => ContentServerHost.StartAsync(Options(port: port)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public async Task Empty_token_is_refused(string token)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => ContentServerHost.StartAsync(Options(token: token)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    public async Task Port_out_of_range_is_refused(int port)
    {
        // The two values lie just outside the valid range of 0 to 65535.
        await Assert.ThrowsAsync<ArgumentException>(() => ContentServerHost.StartAsync(Options(port: port)));
    }

    [Fact]
    public async Task Missing_content_folder_is_refused()
    {
        // The folder is never created; only its path is passed on.
        var options = new ContentServerOptions { ContentFolder = _content.PathOf("absent"), AccessToken = "t" };

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerHost.StartAsync(options));
    }

    [Fact]
    public async Task Bucket_name_that_is_no_folder_name_is_refused()
    {
        // Joined to a path, this name would lead out of the folder that holds the buckets.
        var options = new ContentServerOptions { ContentFolder = _content.Root, AccessToken = "t", BucketName = "../x" };

        await Assert.ThrowsAsync<ArgumentException>(() => ContentServerHost.StartAsync(options));
    }

    public void Dispose() => _content.Dispose();

    private ContentServerOptions Options(int port = 0, string token = "t") =>
        new() { ContentFolder = _content.Root, Port = port, AccessToken = token };
}
