namespace Encore.Engine.Networking.Handlers;

/// <summary>
/// Streams the body into a file as it arrives, so a body is never held whole in memory. The file is created
/// (replacing an existing one, creating its folder) only when the response starts, so a request that gets no
/// response leaves an existing file untouched.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private const int BufferSize = 81920;
    private bool _created;

    /// <param name="path">The file to write.</param>
    /// <param name="removeFileOnAbort">
    /// Delete the partial file when the transfer does not complete: aborted, timed out or broken off.
    /// </param>
    /// <param name="deleteExistingFirst">
    /// Delete a file already at the path when the transfer starts, whether or not a response comes. This runs on
    /// the transfer's worker: removing a large file can take the file system many milliseconds.
    /// </param>
    public FileDownloadHandler(string path, bool removeFileOnAbort, bool deleteExistingFirst = false)
    {
        Path = System.IO.Path.GetFullPath(path);
        RemoveFileOnAbort = removeFileOnAbort;
        DeleteExistingFirst = deleteExistingFirst;
    }

    /// <summary>Whether a file already at the path is deleted when the transfer starts.</summary>
    public bool DeleteExistingFirst { get; }

    protected internal override void Start()
    {
        if (DeleteExistingFirst && File.Exists(Path)) File.Delete(Path);
    }

    /// <summary>Full path of the target file.</summary>
    public string Path { get; }

    /// <summary>Whether a transfer that does not complete deletes the file it had started.</summary>
    public bool RemoveFileOnAbort { get; }

    protected internal override async Task ReceiveAsync(Stream body, CancellationToken cancellation)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        await using var file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None,
            BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        _created = true;
        await body.CopyToAsync(file, BufferSize, cancellation);
    }

    protected internal override void Discard()
    {
        // Only a file this handler started is partial; a file it could not open is someone else's.
        if (RemoveFileOnAbort && _created) File.Delete(Path);
    }
}
