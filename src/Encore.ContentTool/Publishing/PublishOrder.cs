namespace Encore.ContentTool.Publishing;

/// <summary>
/// The order a bucket tree goes up in, so that whatever names an object reaches the store after it: the objects
/// (folders, sequences, bundles, images, clips) first, then the bundle manifests, which name the bundles of their
/// folder (<c>builds/PLATFORM/PLATFORM</c>, the file named as its folder), then catalogues (<c>*.json</c> under
/// <c>projects/</c>), which name projects' images and files. An interrupted publish leaves every manifest and
/// catalogue in the store naming objects that are there. Within each group the keys keep ordinal order.
/// </summary>
public static class PublishOrder
{
    public static IEnumerable<(string Key, string? File)> Of(IEnumerable<(string Key, string? File)> keys) =>
        keys.OrderBy(k => Rank(k.Key)).ThenBy(k => k.Key, StringComparer.Ordinal);

    /// <summary>0 for an object, 1 for a bundle manifest, 2 for a catalogue.</summary>
    public static int Rank(string key)
    {
        if (key.EndsWith('/')) return 0;
        var segments = key.Split('/');
        if (segments[0] == "projects" && key.EndsWith(".json", StringComparison.Ordinal)) return 2;
        return segments.Length >= 2 && segments[^1] == segments[^2] ? 1 : 0;
    }
}
