/*
 * Generates the complete demo album on disk, from catalogue texts and images to sequences, clips
 * and packed track bundles. WriteAsync writes the plain files first, then the sequences, while
 * soundtrack and clip encodes run as tasks. The tasks fill a shared dictionary from audio asset
 * name to OGG path, which the packer reads last, so packing has to wait for all of them.
 * Intermediate audio and the project copy live in a temporary folder that is removed at the end.
 */
using Encore.ContentTool.Demo.Album;
using Encore.ContentTool.Demo.Art;
using Encore.ContentTool.Demo.Media;
using Encore.ContentTool.Volumetric;
using Encore.Engine.Media;

namespace Encore.ContentTool.Demo;

/// <summary>
/// Writes the demo album a content server serves (see docs/content-server.md and docs/demo-content.md): the
/// application record and catalogue, and the bucket with its images, clips, performer sequences and the track
/// bundles packed with their soundtracks.
/// </summary>
public static class DemoContent
{
    /// <summary>Writes the whole album into <paramref name="contentFolder"/>, the bucket under buckets/<paramref name="bucket"/>.</summary>
    public static async Task WriteAsync(string contentFolder, string bucket, MediaTools tools, string? projectFolder = null)
    {
        var bucketFolder = Path.Combine(contentFolder, "buckets", bucket);
        WriteText(contentFolder, DemoCatalogue.RecordPath, DemoCatalogue.Record(bucket));
        WriteText(contentFolder, DemoCatalogue.CataloguePath, DemoCatalogue.Catalogue());
        WriteImages(bucketFolder);
        foreach (var folder in DemoAlbum.SequenceFolders) Directory.CreateDirectory(Path.Combine(bucketFolder, folder));
        WriteText(bucketFolder, DemoAlbum.NotesKey, "Vellmoor: notes on the performance. Not a sequence; the app passes it over.\n");

        // A uniquely named folder, so parallel runs do not overwrite each other's intermediates.
        var work = Directory.CreateTempSubdirectory("encore-demo-").FullName;
        try
        {
            var encoder = new DemoEncoder(tools);
            // Shared by the encode tasks, which lock it to write; it is read only after they have
            // all finished.
            var soundtracks = new Dictionary<string, string>();
            var encodes = new List<Task>();
            foreach (var sequence in DemoAlbum.Sequences)
            {
                var source = DemoPerformers.For(sequence);
                FourDsWriter.Write(Path.Combine(bucketFolder, sequence.Key), source);
                // The soundtrack lasts exactly as long as the sequence: 300 frames at 30 fps give
                // 10 seconds.
                encodes.Add(EncodeSoundtrackAsync(encoder, work, sequence.Name, sequence.Track, source.FrameCount / source.FrameRate, soundtracks));
            }
            // The clips get their own WAV. EncodeSoundtrackAsync writes NAME.soundtrack.wav for
            // the same name, so the two files never collide.
            var clipWav = Path.Combine(work, DemoAlbum.ClipSoundtrackName + ".wav");
            DemoPerformers.SoundtrackOf(DemoAlbum.Solvane).Write(clipWav, DemoClips.SoundtrackSeconds);
            encodes.Add(EncodeSoundtrackAsync(encoder, work, DemoAlbum.ClipSoundtrackName, DemoAlbum.Solvane, DemoClips.SoundtrackSeconds, soundtracks));
            encodes.Add(DemoClips.WriteAsync(encoder, bucketFolder, clipWav));
            // Packing needs every OGG in place and the dictionary complete; a failed encode throws
            // here and nothing is packed.
            await Task.WhenAll(encodes);

            DemoProjectPacker.Pack(projectFolder ?? DemoProjectPacker.ShippedProjectFolder, Path.Combine(work, "project"), soundtracks,
                Path.Combine(bucketFolder, DemoAlbum.ContentFolderInBucket));
        }
        finally
        {
            // Runs on failure too, so packing must have finished with the OGG files before control
            // leaves the try block.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The WAV is written synchronously, before the first await, so only the OGG encode overlaps
    /// with the caller's further work.
    /// </summary>
    private static async Task EncodeSoundtrackAsync(DemoEncoder encoder, string work, string name, DemoTrack track, float seconds, Dictionary<string, string> soundtracks)
    {
        var wav = Path.Combine(work, name + ".soundtrack.wav");
        var ogg = Path.Combine(work, name + ".ogg");
        DemoPerformers.SoundtrackOf(track).Write(wav, seconds);
        await encoder.EncodeOggAsync(wav, ogg);
        // Continuations may run on different pool threads, and Dictionary does not support
        // concurrent writes.
        lock (soundtracks) soundtracks[DemoAlbum.AudioAsset(name)] = ogg;
    }

    private static void WriteImages(string bucketFolder)
    {
        WriteBytes(bucketFolder, DemoAlbum.CoverImage, CoverArt.Album());
        foreach (var track in DemoAlbum.Tracks) WriteBytes(bucketFolder, $"images/{track.Slug}.png", CoverArt.Track(track));
    }

    private static void WriteText(string folder, string relative, string text) => WriteBytes(folder, relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders first, since relative may contain subfolders, as in
    /// images/SLUG.png. An existing file is overwritten.
    /// </summary>
    private static void WriteBytes(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
