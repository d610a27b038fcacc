using System.Net.Sockets;
using Encore.Engine.Background;
using Encore.Engine.Networking.Handlers;

namespace Encore.Engine.Networking;

/// <summary>
/// One HTTP request. Configure it, <see cref="Send"/> it, then poll its state from the main thread while the
/// transfer runs on a worker: <see cref="IsDone"/>, <see cref="DownloadedBytes"/>, the error flags, the
/// response code and headers. Every body is read, HTTP error responses included.
/// </summary>
public sealed class HttpRequest : IAsyncOperation, IDisposable
{
    /// <summary>Error text of a request ended by <see cref="Abort"/>.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>Error text of a request that ran past its <see cref="Timeout"/>.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>Error text of a request whose URL is not an absolute http or https URL.</summary>
    public const string MalformedUrlError = "Malformed URL";

    // The path and query go out as given: no percent-escape is decoded and no "." or ".." segment is removed,
    // so an object key escaped segment by segment reaches the store as it is named.
    private static readonly UriCreationOptions AsWritten = new() { DangerousDisablePathAndQueryCanonicalization = true };

    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly HttpClient _client;
    private readonly TimeProvider _time;
    private readonly BackgroundWork _work;
    private CancellationTokenSource? _timeoutSource;
    private readonly HttpRequestMessage? _message;
    private readonly CancellationTokenSource _abort = new();
    private DownloadHandler _downloadHandler = new TextDownloadHandler();
    private int _timeout;
    private Task? _transfer;
    private volatile bool _abortRequested;
    private bool _disposed;

    private long _downloadedBytes;
    private long _responseCode;
    private IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;
    private volatile Outcome? _outcome;
    private volatile Uri? _finalUri;

    internal HttpRequest(HttpClient client, TimeProvider time, BackgroundWork work, HttpMethod method, string url, HttpContent? content)
    {
        _client = client;
        _time = time;
        _work = work;
        Url = url;
        Method = method;
        if (Uri.TryCreate(url, AsWritten, out var uri) && uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            _message = new HttpRequestMessage(method, uri) { Content = content };
        else
            content?.Dispose();
    }

    public string Url { get; }

    /// <summary>The URL the final response came from: <see cref="Url"/>, or where redirects led; null before a response.</summary>
    public string? FinalUrl => _finalUri?.AbsoluteUri;

    /// <summary>The transfer failed because the disk it wrote to is full.</summary>
    public bool IsDiskFull => _outcome?.IsDiskFull ?? false;

    public HttpMethod Method { get; }

    /// <summary>Seconds the whole transfer may take, response body included; 0 means no limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            EnsureNotSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>Receives the body; a <see cref="TextDownloadHandler"/> unless replaced before sending.</summary>
    public DownloadHandler DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            EnsureNotSent();
            _downloadHandler = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>True once the transfer has ended: completed, failed, timed out or aborted.</summary>
    public bool IsDone => _outcome is not null;

    /// <summary>Bytes of the response body at hand so far: received, plus those a resuming handler already held.</summary>
    public ulong DownloadedBytes => (ulong)(Interlocked.Read(ref _downloadedBytes) + _downloadHandler.ResumedBytes);

    /// <summary>The transfer failed without a complete response: no connection, cut short, timed out or aborted.</summary>
    public bool IsNetworkError => _outcome?.IsNetworkError ?? false;

    /// <summary>A complete response arrived with a status of 400 or more.</summary>
    public bool IsHttpError => _outcome?.IsHttpError ?? false;

    /// <summary>The response status code, 0 until a response head has arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>
    /// "Request aborted", "Request timeout", the status line of an HTTP error ("HTTP/1.1 404 Not Found") or the
    /// cause of a network error; null while running and after success.
    /// </summary>
    public string? Error => _outcome?.Error;

    /// <summary>Response and content headers by case-insensitive name; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _responseHeaders);

    /// <summary>The value of the response header <paramref name="name"/>, or null when absent.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    /// <summary>
    /// Adds a request header; headers go out in the order they were set. Setting a name again replaces its
    /// value and moves it last. Body headers such as Content-Type need a request with a body.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a valid header for this request or the value holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        EnsureNotSent();
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0 || name.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"Header '{name}' holds a line break.", nameof(value));
        if (_message is null) return;

        if (_message.Headers.NonValidated.Contains(name)) _message.Headers.Remove(name);
        if (_message.Content?.Headers.NonValidated.Contains(name) == true) _message.Content.Headers.Remove(name);
        if (_message.Headers.TryAddWithoutValidation(name, value)) return;
        if (_message.Content?.Headers.TryAddWithoutValidation(name, value) == true) return;
        throw new ArgumentException($"Header '{name}' cannot be sent with a {Method} request.", nameof(name));
    }

    /// <summary>Starts the transfer on a worker thread and returns this request, to be waited on.</summary>
    /// <exception cref="InvalidOperationException">The request was already sent, aborted or disposed.</exception>
    public HttpRequest Send()
    {
        EnsureNotSent();
        if (_downloadHandler.IsServedLocally)
        {
            Interlocked.Exchange(ref _responseCode, 200);
            _outcome = Outcome.Success;
            return this;
        }
        if (_message is null)
        {
            _outcome = Outcome.NetworkError(MalformedUrlError);
            return this;
        }

        // The time-out counts from here, on the runtime's clock.
        _timeoutSource = new CancellationTokenSource(_timeout > 0 ? TimeSpan.FromSeconds(_timeout) : System.Threading.Timeout.InfiniteTimeSpan, _time);
        var piece = _work.Begin();
        _transfer = Task.Run(async () =>
        {
            using (piece) await TransferAsync();
        });
        return this;
    }

    /// <summary>
    /// Ends a running transfer as "Request aborted" and waits until its handler has let go (a file handler has
    /// then removed its partial file). Does nothing to a request that is already done.
    /// </summary>
    public void Abort()
    {
        if (IsDone) return;
        _abortRequested = true;
        if (_transfer is null)
        {
            _outcome = Outcome.NetworkError(AbortedError);
            return;
        }

        _abort.Cancel();
        _transfer.GetAwaiter().GetResult();
    }

    /// <summary>Aborts the transfer if it still runs and releases the request.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        _message?.Dispose();
        _abort.Dispose();
    }

    private void EnsureNotSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_transfer is not null || IsDone)
            throw new InvalidOperationException("The request was already sent or aborted; it can no longer be changed.");
    }

    private async Task TransferAsync()
    {
        using var timeout = _timeoutSource!;
        using var cancellation = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var receiving = false;
        try
        {
            _downloadHandler.Start();
            using var response = await SendAsync(cancellation.Token);

            await using (var body = new CountingReadStream(
                             await response.Content.ReadAsStreamAsync(cancellation.Token),
                             read =>
                             {
                                 Interlocked.Add(ref _downloadedBytes, read);
                                 _work.Progress();
                             }))
            {
                receiving = true;
                await _downloadHandler.ReceiveAsync(body, cancellation.Token);
            }

            var isHttpError = (int)response.StatusCode >= 400;
            if (isHttpError && !_downloadHandler.KeepsErrorBodies) _downloadHandler.Discard();
            else _downloadHandler.Complete();
            _outcome = isHttpError ? Outcome.HttpError(StatusLine(response)) : Outcome.Success;
        }
        catch (Exception failure) when (IsTransferFailure(failure))
        {
            if (receiving) _downloadHandler.Discard();
            var error = _abortRequested ? AbortedError
                : timeout.IsCancellationRequested ? TimeoutError
                : Describe(failure);
            _outcome = Outcome.NetworkError(error) with { IsDiskFull = !_abortRequested && IsDiskFullFailure(failure) };
        }
    }

    // ENOSPC (28) on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFullFailure(Exception failure) =>
        failure is IOException { HResult: 28 or unchecked((int)0x80070027) or unchecked((int)0x80070070) };

    // The handler may turn the first answer down once (and the request goes out again, as a fresh message).
    private async Task<HttpResponseMessage> SendAsync(CancellationToken cancellation)
    {
        var message = _message!;
        var added = new List<string>();
        for (var attempt = 1; ; attempt++)
        {
            foreach (var (name, value) in _downloadHandler.TransferHeaders())
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
                added.Add(name);
            }
            var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation);
            var headers = CollectHeaders(response);
            if (!_downloadHandler.AcceptResponse((int)response.StatusCode, headers) && attempt == 1 && message.Content is null)
            {
                response.Dispose();
                message = Resend(_message!, leaveOut: added);
                continue;
            }
            Volatile.Write(ref _responseHeaders, headers);
            _finalUri = response.RequestMessage?.RequestUri;
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            return response;
        }
    }

    /// <summary>A copy of a sent request without a body (a message goes out once): its headers in order, but those the handler added.</summary>
    private static HttpRequestMessage Resend(HttpRequestMessage sent, IReadOnlyCollection<string> leaveOut)
    {
        var copy = new HttpRequestMessage(sent.Method, sent.RequestUri) { Version = sent.Version, VersionPolicy = sent.VersionPolicy };
        foreach (var (name, values) in sent.Headers.NonValidated)
            if (!leaveOut.Contains(name, StringComparer.OrdinalIgnoreCase)) copy.Headers.TryAddWithoutValidation(name, values);
        return copy;
    }

    private static bool IsTransferFailure(Exception failure) =>
        failure is HttpRequestException or IOException or OperationCanceledException
            or UnauthorizedAccessException or ObjectDisposedException;

    /// <summary>The socket's own words when a socket failed (e.g. "Connection refused"), else the exception's.</summary>
    private static string Describe(Exception failure)
    {
        for (var cause = failure; cause is not null; cause = cause.InnerException)
            if (cause is SocketException socket) return socket.Message;
        return failure.Message;
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated.Concat(response.Content.Headers.NonValidated))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private sealed record Outcome(bool IsNetworkError, bool IsHttpError, string? Error)
    {
        public bool IsDiskFull { get; init; }

        public static readonly Outcome Success = new(false, false, null);
        public static Outcome NetworkError(string error) => new(true, false, error);
        public static Outcome HttpError(string statusLine) => new(false, true, statusLine);
    }
}
