using System.Text;

namespace Encore.Engine.Networking.Handlers;

/// <summary>Keeps the body in memory and decodes it as UTF-8 text (a byte-order mark is honoured).</summary>
public sealed class TextDownloadHandler : DownloadHandler
{
    private readonly MemoryStream _buffer = new();
    private volatile string? _text;

    /// <summary>The decoded body once the transfer completed; null before that or when it failed.</summary>
    public string? Text => _text;

    protected internal override Task ReceiveAsync(Stream body, CancellationToken cancellation) =>
        body.CopyToAsync(_buffer, cancellation);

    protected internal override void Complete()
    {
        using var reader = new StreamReader(new MemoryStream(_buffer.GetBuffer(), 0, (int)_buffer.Length), Encoding.UTF8);
        _text = reader.ReadToEnd();
        _buffer.SetLength(0);
    }

    protected internal override void Discard() => _buffer.SetLength(0);
}
