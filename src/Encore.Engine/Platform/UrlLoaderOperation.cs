using Encore.Engine.Background;

namespace Encore.Engine.Platform;

/// <summary>One read of <see cref="UrlLoader"/>: done, then either the bytes or the error text.</summary>
public sealed class UrlLoaderOperation : IAsyncOperation
{
    private volatile bool _isDone;

    internal UrlLoaderOperation(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => _isDone;

    /// <summary>Why the read failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The whole resource; empty until the read succeeded.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    internal void Complete(string url, Func<string, byte[]> read)
    {
        try
        {
            Bytes = read(url);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            Error = ex.Message;
        }
        finally
        {
            _isDone = true;
        }
    }
}
