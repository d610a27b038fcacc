namespace Encore.Engine.Platform;

/// <summary>Hands a URL that has already been checked to the desktop's handler for it.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
