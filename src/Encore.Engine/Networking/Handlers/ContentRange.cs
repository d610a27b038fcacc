/*
 * Parses a Content-Range value into inclusive byte positions, answering malformed or inconsistent
 * text with false and a default range instead of an exception.
 */
using System.Globalization;

namespace Encore.Engine.Networking.Handlers;

/// <summary>The Content-Range of a 206 answer, "bytes START-END/TOTAL" (TOTAL may be "*").</summary>
internal readonly record struct ContentRange(long Start, long End, long? Total)
{
    public static bool TryParse(string? text, out ContentRange range)
    {
        range = default;
        if (text is null || !text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        var byteRange = text["bytes ".Length..].Trim();
        var slash = byteRange.IndexOf('/');
        var dash = byteRange.IndexOf('-');
        if (slash < 0 || dash < 0 || dash > slash) return false;
        if (!Number(byteRange[..dash], out var start) || !Number(byteRange[(dash + 1)..slash], out var end) || end < start) return false;
        var totalText = byteRange[(slash + 1)..];
        long? total = null;
        if (totalText != "*")
        {
            // End is inclusive, so the total must exceed it: "0-99/100" passes, "0-99/99" fails.
            if (!Number(totalText, out var t) || t <= end) return false;
            total = t;
        }
        range = new ContentRange(start, end, total);
        return true;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so signs, spaces, empty text and values too large for a
    /// long all fail.
    /// </summary>
    private static bool Number(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
