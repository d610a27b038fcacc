using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Encore.TestKit;

/// <summary>
/// A moto S3 server (installed on the build machines) on a free loopback port: an S3 implementation
/// written by others, so our bucket can be compared with how a real one answers.
/// </summary>
public sealed class MotoServer : IAsyncLifetime
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private Process? _process;
    private readonly ConcurrentQueue<string> _requests = new();

    public int Port { get; private set; }

    public HttpClient Client { get; private set; } = null!;

    /// <summary>The request lines moto logged so far ("GET /key HTTP/1.1" 200 ...).</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public async Task InitializeAsync()
    {
        // A free port can be taken by another process between our look and moto's bind; moto then stops, and
        // another port is tried.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            _process = Start(Port);
            Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{Port}") };
            if (await WaitUntilAnsweringAsync()) return;
            Client.Dispose();
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
            if (attempt == 3) throw new InvalidOperationException($"moto_server did not start on a free port after {attempt} attempts");
        }
    }

    private Process Start(int port)
    {
        var start = new ProcessStartInfo("moto_server")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "-H", "127.0.0.1", "-p", port.ToString() })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("moto_server did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) _requests.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Creates a bucket whose objects anyone may read, as the app's bucket is.</summary>
    public async Task CreatePublicBucketAsync(string bucket)
    {
        (await Client.PutAsync($"/{bucket}", null)).EnsureSuccessStatusCode();
    }

    public async Task PutPublicObjectAsync(string bucket, string key, byte[] content)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"/{bucket}/{key}")
        {
            Content = new ByteArrayContent(content),
        };
        request.Headers.Add("x-amz-acl", "public-read");
        (await Client.SendAsync(request)).EnsureSuccessStatusCode();
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (_process is { HasExited: false })
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }

        _process?.Dispose();
    }

    // True once moto itself answers (a listing of its buckets), not whatever else may listen on the port; false
    // when moto stopped, as it does when the port was taken, or did not answer in time.
    private async Task<bool> WaitUntilAnsweringAsync()
    {
        var deadline = DateTime.UtcNow + StartLimit;
        while (!_process!.HasExited && DateTime.UtcNow < deadline)
        {
            try
            {
                var answer = await Client.GetStringAsync("/");
                if (answer.Contains("ListAllMyBucketsResult", StringComparison.Ordinal)) return true;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        return false;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
