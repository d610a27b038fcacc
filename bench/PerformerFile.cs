/*
 * Writes the sequence in the constructor, so the file is ready as soon as the object exists, in a
 * folder whose random suffix keeps runs apart.
 */
using Encore.Authoring.Demo;
using Encore.Authoring.Volumetric;

namespace Encore.Bench;

/// <summary>A demo performer sequence written as "performer.4ds" into a temporary folder, removed on dispose.</summary>
internal sealed class PerformerFile : IDisposable
{
    public PerformerFile(string benchmark, int frames, float frameRate, int textureSize, int vertices)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"encore-bench-{benchmark}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FourDsWriter.Write(FilePath, new PerformerSequence(frames, frameRate, textureSize, vertices));
    }

    public string Folder { get; }

    public const string FileName = "performer.4ds";

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>
    /// Removes everything in the folder, including app data a player rig has put there.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
