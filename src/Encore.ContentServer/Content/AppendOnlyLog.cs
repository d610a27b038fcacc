using System.Text;

namespace Encore.ContentServer.Content;

/// <summary>
/// A text file that only ever grows by whole lines. Each append is one write; when it fails (a full disk)
/// the file is cut back to its previous length, so a reader never meets half a line.
/// </summary>
public sealed class AppendOnlyLog(string path)
{
    private readonly SemaphoreSlim _gate = new(1, 1);

    /// <summary>Path of the file.</summary>
    public string Path { get; } = path;

    /// <summary>Appends the lines, each followed by a line feed, in one write.</summary>
    public async Task AppendAsync(IReadOnlyList<string> lines, CancellationToken cancellationToken)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }

        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        await _gate.WaitAsync(cancellationToken);
        try
        {
            await using var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            var previousLength = stream.Seek(0, SeekOrigin.End);
            try
            {
                // Not cancellable once begun: a half-written line is the one thing this type must prevent.
                await stream.WriteAsync(bytes, CancellationToken.None);
                await stream.FlushAsync(CancellationToken.None);
            }
            catch (IOException)
            {
                stream.SetLength(previousLength);
                throw;
            }
        }
        finally
        {
            _gate.Release();
        }
    }
}
