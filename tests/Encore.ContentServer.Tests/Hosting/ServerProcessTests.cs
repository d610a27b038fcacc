/*
 * Runs the built server through the dotnet command and checks what a caller sees from outside: its
 * first output line, its answers over HTTP, its exit code and its error text. Start launches the
 * process with both outputs redirected, and each test reads what it needs from them. Waits for
 * output have a time limit, so a silent server fails the test instead of hanging it.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Hosting;

/// <summary>The built server run as its own process, the way a developer starts it by hand.</summary>
public sealed partial class ServerProcessTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly ContentFolder _content = new();

    [Fact]
    public async Task First_output_line_names_the_port_and_the_server_answers_there()
    {
        _content.Write("storage/hello.txt", "hello");
        const string token = "00112233445566778899aabbccddeeff";

        using var server = Start("--content", _content.Root, "--port", "0", "--token", token);
        server.BeginErrorReadLine(); // log lines: drained so the pipe never fills
        try
        {
            // Null means the server ended without printing anything; it is matched as empty text,
            // so the assertion below reports it.
            var line = await server.StandardOutput.ReadLineAsync().WaitAsync(StartLimit);
            var match = ListeningLine().Match(line ?? "");
            Assert.True(match.Success, $"first line was: {line}");

            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{match.Groups[1].Value}") };
            Assert.Equal("hello", await client.GetStringAsync("/storage/hello.txt"));
            // The storage file above came without a token, while the API must refuse a request
            // that has none.
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/api/projects/1/3")).StatusCode);
        }
        finally
        {
            // The server runs until it is stopped, and disposing a Process only releases the
            // handle. Killing it here ends it even when an assertion fails.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Missing_content_folder_is_an_error_exit()
    {
        using var server = Start("--content", _content.PathOf("absent"), "--token", "t");

        // The read completes when the process closes its error stream, normally by exiting.
        var error = await server.StandardError.ReadToEndAsync().WaitAsync(StartLimit);
        // ExitCode can be read only once the process has exited.
        await server.WaitForExitAsync().WaitAsync(StartLimit);

        Assert.Equal(1, server.ExitCode);
        Assert.Contains("Content folder not found", error);
    }

    public void Dispose() => _content.Dispose();

    private static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The server's assembly is expected beside the test assembly, in the test output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Encore.ContentServer.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }

    /// <summary>
    /// The group captures the port; the anchors reject a line with anything else on it.
    /// </summary>
    [GeneratedRegex(@"^listening on http://127\.0\.0\.1:(\d+)$")]
    private static partial Regex ListeningLine();
}
