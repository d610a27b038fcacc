using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Encore.EndToEnd.Support;

/// <summary>
/// The content server as a process of its own (the Encore.ContentServer program built beside the tests) on a
/// fixed loopback port, so a test can kill it outright and start it again where the app expects it.
/// </summary>
public sealed class ContentServerProcess : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ContentServerProcess(Process process, int port)
    {
        _process = process;
        var ready = $"listening on http://127.0.0.1:{port}";
        process.OutputDataReceived += (_, e) =>
        {
            Add(e.Data);
            if (e.Data?.StartsWith(ready, StringComparison.Ordinal) == true) _listening.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException("the content server ended before it listened:\n" + Output));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Encore.ContentServer.dll");

    /// <summary>What the server wrote so far (its first line, then its log).</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>A loopback port no one listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Starts the server on <paramref name="port"/> and returns once it says it listens.</summary>
    public static ContentServerProcess Start(string contentFolder, int port, string token, string bucket)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll, "--content", contentFolder, "--port", port.ToString(), "--token", token, "--bucket", bucket })
            start.ArgumentList.Add(a);
        var server = new ContentServerProcess(Process.Start(start)!, port);
        try
        {
            if (!server._listening.Task.Wait(StartBound))
                throw new TimeoutException($"the content server did not listen on port {port} within {StartBound}:\n{server.Output}");
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Kills the process (SIGKILL: no shutdown, open connections simply end) and waits until it is gone.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }
}
