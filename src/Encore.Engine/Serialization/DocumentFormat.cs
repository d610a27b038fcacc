using System.Text.Json;
using System.Text.Json.Nodes;

namespace Encore.Engine.Serialization;

/// <summary>
/// The format version of scene, prefab and shared-asset documents (<c>"format"</c>, see docs/scene-format.md).
/// A document without one is version 1. An older document is rewritten step by step into the current version
/// before it is read; a version newer than this build's is refused.
/// </summary>
public static class DocumentFormat
{
    /// <summary>The version this build writes and reads; 2 added prefab instances and base scenes.</summary>
    public const int Current = 2;

    public const string Key = "format";

    // Steps[v - 1] rewrites a document of version v into version v + 1; raising Current adds a step.
    internal static readonly IReadOnlyList<Action<JsonObject>> Steps = new Action<JsonObject>[]
    {
        Version2Migration.Apply,
    };

    /// <summary>The document in the current version: the same element when it already is, else a migrated copy.</summary>
    /// <exception cref="DocumentException">The version is not a whole number from 1, or is newer than <see cref="Current"/>.</exception>
    internal static JsonElement Migrate(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return root;
        var version = VersionOf(file, root);
        if (version == Current) return root;
        var document = JsonObject.Create(root)!.DeepClone().AsObject();
        for (var v = version; v < Current; v++) Steps[v - 1](document);
        return JsonSerializer.SerializeToElement(document);
    }

    private static int VersionOf(string file, JsonElement root)
    {
        if (!root.TryGetProperty(Key, out var format)) return 1;
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version < 1)
            throw new DocumentException(file, "$." + Key, "the format version is a whole number from 1");
        if (version > Current)
            throw new DocumentException(file, "$." + Key, $"format {version} is newer than this build reads ({Current}); update the app");
        return version;
    }

    /// <summary>Sets the version key of a migrated document, first among its keys as documents write it.</summary>
    internal static void SetVersion(JsonObject document, int version)
    {
        document.Remove(Key);
        document.Insert(0, Key, version);
    }
}
