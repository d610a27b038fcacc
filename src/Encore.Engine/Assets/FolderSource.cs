/*
 * Serves scene and asset files from one folder. Each lookup goes through Resolve, which yields a
 * full path under the root or null; a null path and a missing file both give false, while a read
 * error on an existing file throws.
 */
using Encore.Engine.Scenes;

namespace Encore.Engine.Assets;

/// <summary>
/// Scenes and shared assets from a folder (the shipped data folder): scene "Name" is
/// <c>Scenes/Name.scene.json</c>, an asset path is relative to the folder. Paths cannot leave the folder.
/// </summary>
public sealed class FolderSource : ISceneSource, IAssetSource
{
    private readonly string _root;

    public FolderSource(string root) => _root = Path.GetFullPath(root);

    public string Label => _root;

    public bool TryGetScene(string sceneName, out SceneDocumentReference document)
    {
        var path = Resolve(Path.Combine("Scenes", sceneName + ".scene.json"));
        if (path is null || !File.Exists(path))
        {
            document = null!;
            return false;
        }
        // The text is read only when the delegate runs, so a file removed after this check fails
        // there, not here.
        document = new SceneDocumentReference(path, () => File.ReadAllText(path), this);
        return true;
    }

    public bool TryRead(string path, out string text)
    {
        var full = Resolve(path);
        if (full is null || !File.Exists(full))
        {
            text = "";
            return false;
        }
        text = File.ReadAllText(full);
        return true;
    }

    public bool TryReadBytes(string path, out byte[] bytes)
    {
        var full = Resolve(path);
        if (full is null || !File.Exists(full))
        {
            bytes = Array.Empty<byte>();
            return false;
        }
        bytes = File.ReadAllBytes(full);
        return true;
    }

    private string? Resolve(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        // The separator stops sibling folders from matching: with root /data, "../data2/x" becomes
        // /data2/x, which starts with /data but not /data/.
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
