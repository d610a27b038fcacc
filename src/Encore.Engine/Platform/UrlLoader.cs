using System.IO.Compression;

namespace Encore.Engine.Platform;

/// <summary>
/// Reads a whole resource named by a URL off the calling thread: <c>jar:file:ARCHIVE!/ENTRY</c> (an entry of
/// a zip archive, the form of data packed inside an app's package), <c>file://PATH</c> or a plain path.
/// </summary>
public static class UrlLoader
{
    private const string JarPrefix = "jar:file:";
    private const string FilePrefix = "file://";

    /// <summary>Starts the read; poll <see cref="UrlLoaderOperation.IsDone"/>.</summary>
    public static UrlLoaderOperation Load(string url)
    {
        var operation = new UrlLoaderOperation(url);
        Task.Run(() => operation.Complete(url, Read));
        return operation;
    }

    private static byte[] Read(string url)
    {
        if (!url.StartsWith(JarPrefix, StringComparison.Ordinal))
            return File.ReadAllBytes(url.StartsWith(FilePrefix, StringComparison.Ordinal) ? url[FilePrefix.Length..] : url);

        var separator = url.IndexOf("!/", StringComparison.Ordinal);
        if (separator < 0) throw new InvalidDataException($"'{url}' names no entry: expected jar:file:ARCHIVE!/ENTRY");
        var archivePath = url[JarPrefix.Length..separator];
        var entryName = url[(separator + 2)..];
        using var archive = ZipFile.OpenRead(archivePath);
        var entry = archive.GetEntry(entryName) ?? throw new FileNotFoundException($"No entry '{entryName}' in the archive {archivePath}");
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
