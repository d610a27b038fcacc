using System.Net.Sockets;
using System.Text;

namespace Encore.ContentServer.Tests.Fixtures;

/// <summary>
/// Sends a request byte for byte over a socket. HttpClient would normalise "..", encoded dots and doubled
/// slashes before sending, which is exactly what traversal tests must not have done for them, and never sends
/// a malformed body.
/// </summary>
public static class RawHttp
{
    public static Task<(int Status, string Body)> GetAsync(int port, string target, string host = "127.0.0.1") =>
        SendAsync(port, $"GET {target} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n");

    /// <summary>Sends <paramref name="request"/> (head and body) as it is and reads the response to its end.</summary>
    public static async Task<(int Status, string Body)> SendAsync(int port, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        var status = int.Parse(response.Split(' ', 3)[1]);
        var separator = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, separator < 0 ? string.Empty : response[(separator + 4)..]);
    }
}
