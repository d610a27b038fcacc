namespace Encore.Engine.Networking.Handlers;

/// <summary>
/// Streams the body into a file as it arrives, so a body is never held whole in memory. The file is created
/// (replacing an existing one, creating its folder) only when the response starts, so a request that gets no
/// response leaves an existing file untouched.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private const int BufferSize = 81920;

    /// <param name="path">The file to write.</param>
    /// <param name="removeFileOnAbort">
    /// Delete the partial file when the transfer does not complete: aborted, timed out or broken off.
    /// </param>
    public FileDownloadHandler(string path, bool removeFileOnAbort)
    {
        Path = System.IO.Path.GetFullPath(path);
        RemoveFileOnAbort = removeFileOnAbort;
    }

    /// <summary>Full path of the target file.</summary>
    public string Path { get; }

    public bool RemoveFileOnAbort { get; }

    protected internal override async Task ReceiveAsync(Stream body, CancellationToken cancellation)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        await using var file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None,
            BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await body.CopyToAsync(file, BufferSize, cancellation);
    }

    protected internal override void Discard()
    {
        if (RemoveFileOnAbort) File.Delete(Path);
    }
}
