/*
 * Serves asset documents from a dictionary, so tests can load them without files; Add fills it and
 * the read methods look up the exact, case-sensitive path.
 */
using Encore.Engine.Assets;

namespace Encore.Engine.Tests.Animation;

/// <summary>Asset documents held in memory, by path.</summary>
public sealed class MemoryAssetSource : IAssetSource
{
    private readonly Dictionary<string, string> _documents = new(StringComparer.Ordinal);

    public string Label => "memory";

    public MemoryAssetSource Add(string path, string json)
    {
        // Adding a path again replaces its document.
        _documents[path] = json;
        return this;
    }

    public bool TryRead(string path, out string text) => _documents.TryGetValue(path, out text!);

    public bool TryReadBytes(string path, out byte[] bytes)
    {
        var found = _documents.TryGetValue(path, out var text);
        // A miss gives an empty array, not null.
        bytes = found ? System.Text.Encoding.UTF8.GetBytes(text!) : Array.Empty<byte>();
        return found;
    }
}
