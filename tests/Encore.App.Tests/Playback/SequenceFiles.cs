/*
 * Encodes mesh sequences with FourDsWriter into one temporary folder and returns each path; the
 * files stay readable until Dispose, so players using them must be released first.
 */
using Encore.Authoring.Volumetric;
using Encore.TestKit;

namespace Encore.App.Tests.Playback;

/// <summary>A temporary folder holding encoded test sequences; removed on dispose.</summary>
internal sealed class SequenceFiles : IDisposable
{
    private readonly TempFolder _folder = new("encore-codec-");

    public string Folder => _folder.Path;

    public string Write(string name, IMeshSequenceSource source)
    {
        string path = Path.Combine(Folder, name);
        FourDsWriter.Write(path, source);
        return path;
    }

    public void Dispose() => _folder.Dispose();
}
