using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Encore.Engine.Networking.Handlers;

/// <summary>
/// Where a file download keeps its body until it is complete, beside the final file: the body so far in
/// "&lt;name&gt;.partial" and what it came from in "&lt;name&gt;.partial.json" (a digest of the URL, the validator
/// of the first response, the full length when known). The final name only ever holds a complete body, moved there by rename.
/// </summary>
internal sealed class DownloadStaging
{
    public DownloadStaging(string finalPath)
    {
        FinalPath = finalPath;
        PartialPath = finalPath + ".partial";
        RecordPath = PartialPath + ".json";
    }

    public string FinalPath { get; }

    public string PartialPath { get; }

    public string RecordPath { get; }

    /// <summary>What the partial body came from.</summary>
    /// <param name="UrlDigest">SHA-256 of the URL, so a URL that carries a token is never written to disk.</param>
    /// <param name="Validator">The ETag, or else the Last-Modified date, of the response it began with; null when it had neither.</param>
    /// <param name="Length">The full length of the body, when the response said it.</param>
    public sealed record Source(string UrlDigest, string? Validator, long? Length)
    {
        /// <summary>The ETag of the response it began with, as sent; null when it had none.</summary>
        public string? ETag { get; init; }

        /// <summary>The Last-Modified of the response it began with, as sent; null when it had none.</summary>
        public string? LastModified { get; init; }
    }

    public static string DigestOf(string url) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    /// <summary>Bytes of body kept so far; 0 when none.</summary>
    public long PartialLength => File.Exists(PartialPath) ? new FileInfo(PartialPath).Length : 0;

    /// <summary>The source of the kept body, or null when there is none or its record cannot be read.</summary>
    public Source? ReadSource()
    {
        try
        {
            return File.Exists(RecordPath) ? JsonSerializer.Deserialize<Source>(File.ReadAllText(RecordPath)) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Drops the kept body and its record, and starts a new one from <paramref name="source"/>.</summary>
    public FileStream StartOver(Source source)
    {
        Clear();
        Directory.CreateDirectory(Path.GetDirectoryName(FinalPath)!);
        File.WriteAllText(RecordPath, JsonSerializer.Serialize(source));
        return Open(FileMode.CreateNew);
    }

    /// <summary>Opens the kept body to add to its end.</summary>
    public FileStream Continue() => Open(FileMode.Append);

    /// <summary>Moves the complete body to the final name (replacing what is there) and drops the record.</summary>
    public void Promote()
    {
        File.Move(PartialPath, FinalPath, overwrite: true);
        File.Delete(RecordPath);
    }

    public void Clear()
    {
        File.Delete(PartialPath);
        File.Delete(RecordPath);
    }

    // Others may read the body as it grows (a sequence plays from it while it downloads), never write it.
    private FileStream Open(FileMode mode) =>
        new(PartialPath, mode, FileAccess.Write, FileShare.Read, 81920, FileOptions.Asynchronous | FileOptions.SequentialScan);
}
