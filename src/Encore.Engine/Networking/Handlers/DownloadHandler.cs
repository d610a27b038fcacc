namespace Encore.Engine.Networking.Handlers;

/// <summary>
/// Where a response body goes. The request calls the hooks on its worker thread, in this order:
/// <see cref="ReceiveAsync"/> once the response head has arrived, then <see cref="Complete"/> when the whole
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

    /// <summary>The body was received in full.</summary>
    protected internal virtual void Complete()
    {
    }

    /// <summary>The body will never be complete; drop whatever was kept of it.</summary>
    protected internal virtual void Discard()
    {
    }
}
