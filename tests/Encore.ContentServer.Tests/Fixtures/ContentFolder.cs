/*
 * Lets tests lay out files, folders and symbolic links by relative path. Write and Link create
 * missing parent folders first, so entries can be added without preparing their folders.
 */
using System.Text;
using Encore.TestKit;

namespace Encore.ContentServer.Tests.Fixtures;

/// <summary>A content folder of its own in the temp directory, removed on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly TempFolder _folder = new("encore-content-");

    public string Root => _folder.Path;

    public string PathOf(string relative) => _folder.File(relative);

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Folder(string relative) => Directory.CreateDirectory(PathOf(relative));

    public void Link(string relative, string target)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The target is stored as given: a relative one is resolved from the link's own folder,
        // not from Root.
        File.CreateSymbolicLink(path, target);
    }

    public void Dispose() => _folder.Dispose();
}
