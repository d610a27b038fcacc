using Encore.ContentTool.Volumetric;

namespace Encore.App.Tests.Playback;

/// <summary>A temporary folder holding encoded test sequences; removed on dispose.</summary>
internal sealed class SequenceFiles : IDisposable
{
    public SequenceFiles() => Directory.CreateDirectory(Folder);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "encore-codec-" + Guid.NewGuid().ToString("N"));

    public string Write(string name, IMeshSequenceSource source)
    {
        string path = Path.Combine(Folder, name);
        FourDsWriter.Write(path, source);
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
