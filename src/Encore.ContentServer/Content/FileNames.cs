namespace Encore.ContentServer.Content;

/// <summary>Checks on names taken from a request before they become one segment of a file name.</summary>
public static class FileNames
{
    /// <summary>
    /// True for printable ASCII without path separators that does not start with a dot, so the name
    /// can neither climb out of its folder nor reach a hidden file.
    /// </summary>
    public static bool IsSafeSegment(string name) =>
        name.Length is > 0 and <= 200
        && name[0] != '.'
        && name.All(c => c is >= ' ' and <= '~' and not '/' and not '\\');
}
