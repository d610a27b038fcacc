namespace Encore.Engine.Platform;

/// <summary>Hands a URL that has already been checked to the desktop's handler for it.</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="url"/> over; false when the desktop has no handler to start.</summary>
    /// <param name="url">An absolute URL (a web page, or a file or folder).</param>
    bool Open(Uri url);
}
