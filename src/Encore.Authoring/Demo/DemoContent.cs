using System.Security.Cryptography;
using System.Text;
using Encore.Authoring.Demo.Album;
using Encore.Authoring.Demo.Art;
using Encore.Authoring.Demo.Media;
using Encore.Authoring.Progress;
using Encore.Authoring.Volumetric;
using Encore.Engine.Media;

namespace Encore.Authoring.Demo;

/// <summary>
/// Writes the demo album a content server serves (see docs/content-server.md and docs/demo-content.md): the
/// application record and catalogue, and the bucket with its images, clips, performer sequences and the track
/// bundles packed with their soundtracks. The same version of the tool writes the same bytes; the version it
/// wrote is kept beside the content, so a caller rewrites only content that is missing or out of date.
/// </summary>
public static class DemoContent
{
    /// <summary>The file in the content folder that names the version of the demo content it holds.</summary>
    public const string VersionFile = "demo-content.version";

    private const string StagingFolder = ".demo-content.writing";

    /// <summary>
    /// The version of the demo content this tool writes for <paramref name="bucket"/>: a hash over the tool's
    /// and engine's code, the hand-written content project and the options, so any change to them is a new version.
    /// </summary>
    public static string Version(string bucket, DemoQuality quality, string? projectFolder = null)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string label, ReadOnlySpan<byte> bytes)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(label));
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        Add("bucket", Encoding.UTF8.GetBytes(bucket));
        Add("quality", Encoding.UTF8.GetBytes(quality.ToString()));
        foreach (var assembly in new[] { typeof(DemoContent).Assembly, typeof(MediaTools).Assembly })
            Add("code", File.ReadAllBytes(assembly.Location));
        var project = projectFolder ?? DemoProjectPacker.ShippedProjectFolder;
        if (Directory.Exists(project))
            foreach (var file in Directory.EnumerateFiles(project, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                Add("project:" + Path.GetRelativePath(project, file).Replace('\\', '/'), File.ReadAllBytes(file));
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>
    /// Whether <paramref name="contentFolder"/> needs the demo content written: it has no application record, or
    /// holds demo content of another version. A folder with a record and no version file holds content of its
    /// own, which is left alone.
    /// </summary>
    public static bool NeedsWriting(string contentFolder, string bucket, DemoQuality quality = DemoQuality.Full)
    {
        if (!File.Exists(Path.Combine(contentFolder, DemoCatalogue.RecordPath))) return true;
        var versionFile = Path.Combine(contentFolder, VersionFile);
        return File.Exists(versionFile) && File.ReadAllText(versionFile).Trim() != Version(bucket, quality);
    }

    /// <summary>
    /// Writes the whole album into <paramref name="contentFolder"/>, the bucket under buckets/<paramref name="bucket"/>.
    /// It is written beside the content first and put in place when complete, so a failed run keeps what was there.
    /// </summary>
    public static async Task WriteAsync(string contentFolder, string bucket, MediaTools tools, string? projectFolder = null,
        DemoQuality quality = DemoQuality.Full, IStepProgress? progress = null)
    {
        var staging = Path.Combine(contentFolder, StagingFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        try
        {
            await WriteIntoAsync(staging, bucket, tools, projectFolder ?? DemoProjectPacker.ShippedProjectFolder, quality, progress ?? NoProgress.Instance);
            File.Delete(Path.Combine(contentFolder, VersionFile));
            foreach (var part in new[] { DemoCatalogue.RecordPath, DemoCatalogue.CataloguePath, Path.Combine("buckets", bucket) })
                Replace(Path.Combine(staging, part), Path.Combine(contentFolder, part));
            File.WriteAllText(Path.Combine(contentFolder, VersionFile), Version(bucket, quality, projectFolder));
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>
    /// Puts the demo content into <paramref name="contentFolder"/> from a cache of written versions in
    /// <paramref name="cacheFolder"/>, writing the version there first when it is not cached yet. Files are
    /// hard-linked from the cache where the file system allows it (copied otherwise), so every app data folder on
    /// a machine shares one written album.
    /// </summary>
    public static async Task InstallAsync(string contentFolder, string bucket, MediaTools tools, string cacheFolder)
    {
        var version = Version(bucket, DemoQuality.Full);
        var cached = Path.Combine(cacheFolder, version);
        if (!File.Exists(Path.Combine(cached, VersionFile)))
        {
            // One process writes a version while the others of the machine wait for it.
            Directory.CreateDirectory(cacheFolder);
            using var writer = await LockAsync(Path.Combine(cacheFolder, ".lock"));
            if (!File.Exists(Path.Combine(cached, VersionFile)))
            {
                var writing = Path.Combine(cacheFolder, ".writing-" + Guid.NewGuid().ToString("N"));
                try
                {
                    await WriteAsync(writing, bucket, tools);
                    if (Directory.Exists(cached)) Directory.Delete(cached, recursive: true);
                    Directory.Move(writing, cached);
                }
                finally
                {
                    if (Directory.Exists(writing)) Directory.Delete(writing, recursive: true);
                }
            }
        }

        var staging = Path.Combine(contentFolder, StagingFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        try
        {
            foreach (var file in Directory.EnumerateFiles(cached, "*", SearchOption.AllDirectories))
                LinkOrCopy(file, Path.Combine(staging, Path.GetRelativePath(cached, file)));
            foreach (var folder in Directory.EnumerateDirectories(cached, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(staging, Path.GetRelativePath(cached, folder)));
            File.Delete(Path.Combine(contentFolder, VersionFile));
            foreach (var part in new[] { DemoCatalogue.RecordPath, DemoCatalogue.CataloguePath, Path.Combine("buckets", bucket) })
                Replace(Path.Combine(staging, part), Path.Combine(contentFolder, part));
            File.Move(Path.Combine(staging, VersionFile), Path.Combine(contentFolder, VersionFile), overwrite: true);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    // An exclusive open of the lock file: on Unix the runtime holds it with an advisory lock other processes see.
    private static async Task<FileStream> LockAsync(string path)
    {
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                await Task.Delay(200);
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int HardLink(string existing, string created);

    private static void LinkOrCopy(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        bool linked;
        try
        {
            linked = OperatingSystem.IsLinux() && HardLink(source, target) == 0;
        }
        catch (DllNotFoundException)
        {
            linked = false;
        }
        if (!linked) File.Copy(source, target, overwrite: true);
    }

    private static void Replace(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (Directory.Exists(source))
        {
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(source, target);
        }
        else
        {
            File.Move(source, target, overwrite: true);
        }
    }

    private static async Task WriteIntoAsync(string contentFolder, string bucket, MediaTools tools, string projectFolder, DemoQuality quality, IStepProgress progress)
    {
        var bucketFolder = Path.Combine(contentFolder, "buckets", bucket);
        WriteText(contentFolder, DemoCatalogue.RecordPath, DemoCatalogue.Record(bucket));
        WriteText(contentFolder, DemoCatalogue.CataloguePath, DemoCatalogue.Catalogue());
        foreach (var folder in DemoAlbum.SequenceFolders) Directory.CreateDirectory(Path.Combine(bucketFolder, folder));
        WriteText(bucketFolder, DemoAlbum.NotesKey, "Vellmoor: notes on the performance. Not a sequence; the app passes it over.\n");

        var work = Directory.CreateTempSubdirectory("encore-demo-").FullName;
        try
        {
            var encoder = new DemoEncoder(tools);
            var soundtracks = new Dictionary<string, string>();
            var encodes = new List<Task> { WriteImagesAsync(encoder, bucketFolder) };
            foreach (var sequence in DemoAlbum.Sequences)
            {
                var source = DemoPerformers.For(sequence, quality);
                using (var step = progress.Start($"Encoding {sequence.Key}", source.FrameCount))
                    FourDsWriter.Write(Path.Combine(bucketFolder, sequence.Key), new CountingSequenceSource(source, step));
                encodes.Add(EncodeSoundtrackAsync(encoder, work, sequence.Name, sequence.Track, source.FrameCount / source.FrameRate, soundtracks));
            }
            float clipSeconds = DemoClips.ClipSeconds(quality);
            var clipWav = Path.Combine(work, DemoAlbum.ClipSoundtrackName + ".wav");
            DemoPerformers.SoundtrackOf(DemoAlbum.Solvane).Write(clipWav, DemoClips.SoundtrackSeconds(quality));
            encodes.Add(EncodeSoundtrackAsync(encoder, work, DemoAlbum.ClipSoundtrackName, DemoAlbum.Solvane, DemoClips.SoundtrackSeconds(quality), soundtracks));
            encodes.Add(DemoClips.WriteAsync(encoder, bucketFolder, clipWav, clipSeconds));
            await Task.WhenAll(encodes);

            DemoProjectPacker.Pack(projectFolder, Path.Combine(work, "project"), soundtracks, Path.Combine(bucketFolder, DemoAlbum.ContentFolderInBucket));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static async Task EncodeSoundtrackAsync(DemoEncoder encoder, string work, string name, DemoTrack track, float seconds, Dictionary<string, string> soundtracks)
    {
        var wav = Path.Combine(work, name + ".soundtrack.wav");
        var ogg = Path.Combine(work, name + ".ogg");
        DemoPerformers.SoundtrackOf(track).Write(wav, seconds);
        await encoder.EncodeOggAsync(wav, ogg);
        lock (soundtracks) soundtracks[DemoAlbum.AudioAsset(name)] = ogg;
    }

    private static Task WriteImagesAsync(DemoEncoder encoder, string bucketFolder)
    {
        Directory.CreateDirectory(Path.Combine(bucketFolder, "images"));
        return Task.WhenAll(DemoAlbum.Tracks.Select(track => CoverArt.WriteTrackAsync(encoder, track, Path.Combine(bucketFolder, "images", track.Slug + ".png")))
            .Append(CoverArt.WriteAlbumAsync(encoder, Path.Combine(bucketFolder, DemoAlbum.CoverImage))));
    }

    private static void WriteText(string folder, string relative, string text) => WriteBytes(folder, relative, Encoding.UTF8.GetBytes(text));

    private static void WriteBytes(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>How much of the album to write: all of it, or a small variant with the same tree for tests.</summary>
public enum DemoQuality { Full, Small }
