namespace Encore.Engine.Storage;

/// <summary>Tells a write that failed because the disk (or the user's quota) is full from other I/O errors.</summary>
public static class DiskFull
{
    // errno values the runtime puts in an IOException's HResult on Linux: ENOSPC, EDQUOT.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;

    /// <summary>Whether <paramref name="error"/>, or an exception inside it, is a write refused for lack of space.</summary>
    public static bool Caused(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is IOException { HResult: NoSpace or QuotaExceeded }) return true;
        }
        return false;
    }

    /// <summary>Whether a tool's error text (ffmpeg's, SQLite's) says the disk is full.</summary>
    public static bool Mentioned(string? text) =>
        text is not null && (text.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
                             || text.Contains("Disk quota exceeded", StringComparison.OrdinalIgnoreCase)
                             || text.Contains("database or disk is full", StringComparison.OrdinalIgnoreCase));
}
