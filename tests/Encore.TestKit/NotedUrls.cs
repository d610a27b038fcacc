using Encore.Engine.Platform;

namespace Encore.TestKit;

/// <summary>Notes the URLs the app asks the desktop to open, as a desktop with a handler for each would take them.</summary>
public sealed class NotedUrls : IUrlOpener
{
    public List<Uri> Urls { get; } = new();

    public bool Open(Uri url)
    {
        Urls.Add(url);
        return true;
    }
}
