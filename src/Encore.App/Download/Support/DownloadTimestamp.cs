using System.Globalization;

namespace Encore.App.Download;

/// <summary>
/// The text form of the completion time stored under a downloaded file's path: the round-trip form of the
/// local time with its UTC offset, e.g. "2026-12-23T08:02:53.1234567+01:00", written and read with the
/// invariant culture. A value written under one machine culture or time zone reads back as the same instant
/// under any other.
/// </summary>
public static class DownloadTimestamp
{
    private const string Format = "o";

    /// <summary>The text for <paramref name="time"/>.</summary>
    public static string ToText(DateTimeOffset time) => time.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored text back; false when it is not in this form.</summary>
    public static bool TryParse(string? text, out DateTimeOffset time) =>
        DateTimeOffset.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
}
