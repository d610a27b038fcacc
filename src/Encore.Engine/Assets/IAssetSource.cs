namespace Encore.Engine.Assets;

/// <summary>Somewhere shared-asset documents can be read by path.</summary>
public interface IAssetSource
{
    /// <summary>A label for error messages (a folder or a bundle name).</summary>
    string Label { get; }

    bool TryRead(string path, out string text);

    /// <summary>Reads a binary asset file (a picture, a clip) by path.</summary>
    bool TryReadBytes(string path, out byte[] bytes);
}
