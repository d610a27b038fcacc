/// <summary>An extra file a project needs besides its bundles.</summary>
public sealed class Expansionfile
{
    public string name = "";
    public string extension = "";

    /// <summary>Path relative to the storage host root; also the file's path under the app data folder.</summary>
    public string url = "";

    /// <summary>Kind of file, compared exactly ("Video" marks the clips of a clip experience).</summary>
    public string filetype = "";

    public string updated_at = "";

    /// <summary>A file handle for the path given by <see cref="name"/>.</summary>
    public FileInfo getFileInfo() => new(name);
}
