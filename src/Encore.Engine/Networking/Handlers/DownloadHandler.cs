namespace Encore.Engine.Networking.Handlers;

/// <summary>
/// Where a response body goes. The request calls the hooks on its worker thread, in this order:
/// <see cref="Start"/> and <see cref="TransferHeaders"/> before the request goes out, <see cref="AcceptResponse"/>
/// and <see cref="ReceiveAsync"/> once the response head has arrived, then <see cref="Complete"/> when the whole
/// body was read, or <see cref="Discard"/> when the transfer was aborted, timed out or broke off after
/// receiving began. A handler serves one request.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>
    /// Reads <paramref name="body"/> to its end. Must honour <paramref name="cancellation"/>: an abort waits
    /// for this method to return. Any resources it opens must be closed before it returns or throws.
    /// </summary>
    protected internal abstract Task ReceiveAsync(Stream body, CancellationToken cancellation);

    /// <summary>
    /// Whether the body is at hand already (a cached bundle), so that sending the request completes it at once
    /// without a transfer.
    /// </summary>
    protected internal virtual bool IsServedLocally => false;

    /// <summary>Whether the body of an HTTP error response is kept (<see cref="Complete"/>) or dropped (<see cref="Discard"/>).</summary>
    protected internal virtual bool KeepsErrorBodies => true;

    /// <summary>Runs on the worker when the transfer starts, before the request goes out.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Headers the handler adds to the request as it goes out (after <see cref="Start"/>), e.g. a Range to resume a body.</summary>
    protected internal virtual IEnumerable<KeyValuePair<string, string>> TransferHeaders() => [];

    /// <summary>
    /// Sees the response head before its body. Returning false drops this response and sends the request once
    /// more, with the headers <see cref="TransferHeaders"/> gives then (a range the server could not satisfy is
    /// asked again whole); the answer to that second request is taken whatever this returns. A request with
    /// a body is never sent twice.
    /// </summary>
    protected internal virtual bool AcceptResponse(int statusCode, IReadOnlyDictionary<string, string> headers) => true;

    /// <summary>Body bytes the handler holds from an earlier transfer and is adding to (a resumed file); they count in the request's downloaded bytes.</summary>
    protected internal virtual long ResumedBytes => 0;

    /// <summary>The body was received in full.</summary>
    protected internal virtual void Complete()
    {
    }

    /// <summary>The body will never be complete; drop whatever was kept of it.</summary>
    protected internal virtual void Discard()
    {
    }
}
