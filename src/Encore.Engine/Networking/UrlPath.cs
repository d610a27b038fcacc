namespace Encore.Engine.Networking;

/// <summary>Paths that reach a server unchanged: each segment percent-encoded (RFC 3986), no dot-segment removal.</summary>
public static class UrlPath
{
    /// <summary>
    /// <paramref name="path"/> with every "/"-separated segment percent-encoded except for the unreserved characters,
    /// so "%", "#", "?" and "\" stay part of the segment; a "." or ".." segment has its dots encoded, so no one
    /// collapses it.
    /// </summary>
    public static string EscapeSegments(string path) =>
        string.Join('/', path.Split('/').Select(EscapeSegment));

    private static string EscapeSegment(string segment) =>
        segment is "." or ".." ? segment.Replace(".", "%2E", StringComparison.Ordinal) : Uri.EscapeDataString(segment);
}
