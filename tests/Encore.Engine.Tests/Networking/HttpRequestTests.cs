/*
 * Exercises HttpService requests over real loopback connections, from the bytes that the server
 * receives to the flags, code, headers and error that the caller sees. A request is created,
 * configured, sent once and waited for; afterwards a failure shows up in its properties and not as
 * an exception. Network errors and HTTP error statuses are kept apart throughout. Misuse, such as
 * a bad header or a second send, does throw.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;
using Encore.Engine.Networking;
using Encore.Engine.Networking.Handlers;

using Encore.TestKit;

namespace Encore.Engine.Tests.Networking;

public sealed class HttpRequestTests : IDisposable
{
    private readonly HttpService _http = new(HostMap.Empty);

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task Get_returns_the_body_as_text_and_counts_its_bytes()
    {
        // The two accented letters take two bytes each in UTF-8, so 20 characters make 22 bytes
        // and a count of characters would fail the check below.
        const string body = "Tracklist: één, twee";
        await using var server = RawHttpServer.Answering(200, "OK", body, "Content-Type: text/plain; charset=utf-8\r\n");

        using var request = _http.Get(server.Url("/album.json")).Send().WaitUntilDone();

        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, ((TextDownloadHandler)request.DownloadHandler).Text);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(body), request.DownloadedBytes);
        // Header names are looked up without regard to case, and an absent header gives null.
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public async Task Request_headers_go_out_in_the_order_they_were_set()
    {
        await using var server = RawHttpServer.Answering(200, "OK", "{}");
        using var request = _http.Get(server.Url("/apps/"));
        // X-Zulu goes first and X-Alpha last, so sorted or regrouped headers would not match.
        request.SetRequestHeader("X-Zulu", "1");
        request.SetRequestHeader("Cache-Control", "max-age=0, no-cache, no-store");
        request.SetRequestHeader("Pragma", "no-cache");
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("X-Alpha", "2");

        request.Send().WaitUntilDone();

        var received = Assert.Single(server.Requests);
        Assert.Equal("GET", received.Method);
        Assert.Equal("/apps/", received.Target);
        // Host is left out because the client adds it itself. Any other header that the client
        // added would break this comparison.
        Assert.Equal(
            new[]
            {
                ("X-Zulu", "1"), ("Cache-Control", "max-age=0, no-cache, no-store"), ("Pragma", "no-cache"),
                ("Accept", "application/json"), ("X-Alpha", "2"),
            },
            received.Headers.Where(h => h.Key != "Host").Select(h => (h.Key, h.Value)));
        Assert.Equal($"127.0.0.1:{server.Port}", received.Header("Host"));
    }

    [Fact]
    public async Task Setting_a_header_again_sends_only_the_last_value()
    {
        await using var server = RawHttpServer.Answering(200, "OK", "");
        using var request = _http.Get(server.Url());
        request.SetRequestHeader("Accept", "text/plain");
        // The second call replaces the first value; it does not add a second header or join the
        // two.
        request.SetRequestHeader("Accept", "application/json");

        request.Send().WaitUntilDone();

        Assert.Equal(["application/json"], Assert.Single(server.Requests).Headers.Where(h => h.Key == "Accept").Select(h => h.Value));
    }

    [Fact]
    public async Task Head_exposes_the_content_length_without_a_body()
    {
        // Announces a length but sends no body, as HTTP prescribes for HEAD. A client that waited
        // for the announced bytes would report the closed connection as an error.
        await using var server = new RawHttpServer(async (_, stream, ct) =>
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 73400320\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n"u8.ToArray(), ct));

        using var request = _http.Head(server.Url("/sequences/track1.4ds")).Send().WaitUntilDone();

        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
        Assert.False(request.IsNetworkError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("73400320", request.GetResponseHeader("Content-Length"));
        Assert.Equal("bytes", request.ResponseHeaders["accept-ranges"]);
        Assert.Equal(0UL, request.DownloadedBytes);
    }

    [Fact]
    public async Task Post_form_sends_url_encoded_fields_in_order()
    {
        await using var server = RawHttpServer.Answering(200, "OK", "ok");
        // The values hold the characters that form encoding must escape: a space, &, =, + and
        // letters outside ASCII. Unescaped, a&b=c would split into two fields.
        var fields = new[]
        {
            KeyValuePair.Create("project", "7"),
            KeyValuePair.Create("device id", "a&b=c"),
            KeyValuePair.Create("city", "Zoë + Anaïs"),
        };

        using var request = _http.PostForm(server.Url("/hits"), fields).Send().WaitUntilDone();

        Assert.Null(request.Error);
        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Header("Content-Type"));
        // Decoding as ASCII is enough because escaped form data holds nothing else;
        // ParseQueryString then undoes the escapes.
        var parsed = HttpUtility.ParseQueryString(Encoding.ASCII.GetString(received.Body));
        Assert.Equal(fields.Select(f => f.Key), parsed.AllKeys);
        Assert.Equal(fields.Select(f => f.Value), parsed.AllKeys.Select(k => parsed[k]));
    }

    /// <summary>
    /// An error status is still a complete response, so its body stays readable; the case with an
    /// empty body must give an empty text and not null.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "no such project")]
    [InlineData(400, "Bad Request", "")]
    [InlineData(503, "Service Unavailable", "try later")]
    public async Task Http_error_status_sets_the_flag_code_and_status_line_and_keeps_the_body(int status, string reason, string body)
    {
        await using var server = RawHttpServer.Answering(status, reason, body);

        using var request = _http.Get(server.Url("/missing")).Send().WaitUntilDone();

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal(body, ((TextDownloadHandler)request.DownloadHandler).Text);
    }

    [Fact]
    public void Refused_connection_is_a_network_error_with_the_socket_message()
    {
        using var request = _http.Get($"http://127.0.0.1:{UnusedPort()}/").Send().WaitUntilDone();

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No status line ever arrived, so the code is 0 and there are no headers.
        Assert.Equal(0, request.ResponseCode);
        // The expected text is taken from the platform at run time, because socket messages vary
        // with the system and its language.
        Assert.Equal(new SocketException((int)SocketError.ConnectionRefused).Message, request.Error);
        Assert.Empty(request.ResponseHeaders);
    }

    /// <summary>
    /// Creating the request and setting headers on it must not throw, as the bad URL is reported
    /// only by Send. The ftp address is a well-formed URL, but its scheme is not accepted.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Malformed_url_fails_as_a_network_error_at_send(string url)
    {
        using var request = _http.Get(url);
        request.SetRequestHeader("Pragma", "no-cache");

        request.Send();

        // Checked straight after Send without waiting: with nothing to connect to, the request
        // must already be done.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(HttpRequest.MalformedUrlError, request.Error);
    }

    [Fact]
    public async Task A_sent_request_refuses_changes_and_a_second_send()
    {
        await using var server = RawHttpServer.Answering(200, "OK", "");
        // The request has finished by now, so the refusals below come from its having been sent
        // and not from a transfer in progress.
        using var request = _http.Get(server.Url()).Send().WaitUntilDone();

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Pragma", "no-cache"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
    }

    /// <summary>
    /// A line break in a value would start a further header on the wire, Content-Type describes a
    /// body that a GET does not carry, and a header name may not contain a space. Each is refused
    /// when set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Injected", "a\r\nX-Evil: 1")]
    [InlineData("Content-Type", "text/plain")]
    [InlineData("Bad Name", "x")]
    public void Headers_that_cannot_go_on_a_get_are_refused(string name, string value)
    {
        using var request = _http.Get("http://127.0.0.1/");

        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free port, then closes the listener, so that a
    /// connection to the returned port is refused. Nothing reserves the port afterwards, so use it
    /// at once.
    /// </summary>
    private static int UnusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
