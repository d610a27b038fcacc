namespace Encore.ContentTool.Publishing;

/// <summary>The content type each kind of file of a bucket tree is served with.</summary>
public static class ObjectTypes
{
    /// <summary>Content type of folder placeholders (zero-byte keys ending in "/"), as the S3 console makes them.</summary>
    public const string Folder = "application/x-directory";

    public static string Of(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".ogg" => "audio/ogg",
        ".wav" => "audio/wav",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream", // sequences (.4ds) and bundles
    };
}
