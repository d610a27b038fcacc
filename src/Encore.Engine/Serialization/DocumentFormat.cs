using System.Text.Json;

namespace Encore.Engine.Serialization;

/// <summary>
/// The format version of scene, prefab and shared-asset documents (<c>"format"</c>, see docs/scene-format.md).
/// A document without one is version 1. Versions so far only added keys, so an older document reads as the
/// current one; a version this build does not know is refused.
/// </summary>
public static class DocumentFormat
{
    /// <summary>The version this build writes and reads; 2 added prefab instances and base scenes.</summary>
    public const int Current = 2;

    public const string Key = "format";

    /// <summary>Refuses a document whose version this build cannot read.</summary>
    /// <exception cref="DocumentException">The version is not a whole number from 1 to <see cref="Current"/>.</exception>
    internal static void Check(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(Key, out var format)) return;
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version < 1)
            throw new DocumentException(file, "$." + Key, "the format version is a whole number from 1");
        if (version > Current)
            throw new DocumentException(file, "$." + Key, $"format {version} is newer than this build reads ({Current}); update the app");
    }
}
