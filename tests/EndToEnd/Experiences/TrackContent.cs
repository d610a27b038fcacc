/*
 * Builds the content folder that the embedded server serves, plus the sequences that count as
 * already downloaded. Write is the entry point: it writes the record and catalogue first, then
 * renders the clips with ffmpeg, packs the track bundles and writes the sequences beside the
 * content folder. The steps are tied together by names alone, so a clip path or bucket folder has
 * to match what the JSON says. Nothing is kept in memory between calls; the result is entirely on
 * disk, and ffmpeg has to be on the path.
 */
using System.Diagnostics;
using System.Text.Json;
using Encore.Authoring.Demo;
using Encore.Authoring.Packing;
using Encore.Authoring.Volumetric;

namespace Encore.EndToEnd.Experiences;

/// <summary>
/// The album's six tracks for the embedded content server: the record and catalogue, the track scenes packed from
/// the content project with stand-in soundtracks (WAVE data under the .ogg names), three clips for the clip scene,
/// and the performers' sequences already in the app data folder (as the track menu would have fetched them).
/// </summary>
internal static class TrackContent
{
    /// <summary>
    /// At 30 frames a second this is a 10 second performance. Pack computes the soundtrack length
    /// from the same number, so picture and sound keep the same length when it changes.
    /// </summary>
    public const int SequenceFrames = 300;
    public const int ClipCount = 3;

    public static void Write(string dataFolder)
    {
        var content = Path.Combine(dataFolder, "content");
        var bucket = Path.Combine(content, "buckets", "encore-demo");
        WriteText(content, "apps/com.encore.companion.json",
            """{ "id": 7, "name": "Encore", "bucketname": "encore-demo.s3-eu-west-1.amazonaws.com", "content": { "folder": "builds/" } }""");
        // Each url is a path inside the bucket and has to equal the path that the Clip loop below
        // writes, for example album/solvane2d/video/clip1.mp4.
        var clips = Enumerable.Range(1, ClipCount).Select(i => new { name = $"clip{i}", extension = "mp4", url = $"album/solvane2d/video/clip{i}.mp4", filetype = "Video" }).ToArray();
        WriteText(content, "projects/7/3.json", JsonSerializer.Serialize(new
        {
            projects = new object[]
            {
                Track(195, "Solvane", "solvane"), new { id = 196, name = "Solvane 2D", scene_name = "solvane2d", template_name = "album", expansionfiles = clips },
                Track(175, "Vellmoor", "vellmoor"), Track(177, "Vellmoor Preview", "vellmoorpreview"),
                Track(176, "Tamrisk", "tamrisk"), Track(178, "Tamrisk Preview", "tamriskpreview"),
            },
        }));
        for (var i = 1; i <= ClipCount; i++) Clip(Path.Combine(bucket, "album", "solvane2d", "video", $"clip{i}.mp4"), i);
        Pack(Path.Combine(bucket, "builds"));
        // Five sequences for six tracks, because Solvane 2D lists video clips instead. Preview
        // files carry an underscore that the scene names in the catalogue lack.
        foreach (var name in new[] { "vellmoor", "vellmoor_preview", "tamrisk", "tamrisk_preview", "solvane" })
            FourDsWriter.Write(Path.Combine(dataFolder, name + ".4ds"), new PerformerSequence(SequenceFrames, 30, 256, 3000));
    }

    private static object Track(int id, string name, string scene) => new { id, name, scene_name = scene, template_name = "album" };

    private static void Pack(string storage)
    {
        // The project is packed from a temporary copy, so the generated soundtracks never land in
        // the test's output folder.
        var project = Directory.CreateTempSubdirectory("encore-e2e-tracks-").FullName;
        try
        {
            var source = Path.Combine(AppContext.BaseDirectory, "Demo", "Project");
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(project, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            foreach (var clip in Directory.GetFiles(Path.Combine(project, "Audio"), "*.clip.json"))
                Soundtrack.WriteWav(clip.Replace(".clip.json", ".ogg"), SequenceFrames / 30f);
            BundlePacker.Pack(ContentProject.Read(project), storage, "Android");
        }
        finally
        {
            Directory.Delete(project, recursive: true);
        }
    }

    // A colourful test picture with the clip's number, with a tone: as long as the soundtrack and the second a clip starts ahead of it.
    private static void Clip(string path, int number)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // The number shows in both streams: clips 1, 2 and 3 get tones of 440, 550 and 660 Hz and
        // hue turns of 100, 200 and 300 degrees.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=480x270:rate=30:duration=11",
                     "-f", "lavfi", "-i", $"sine=frequency={330 + 110 * number}:sample_rate=48000:duration=11",
                     "-vf", $"hue=h={number * 100}", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Drain the error pipe before waiting: a full pipe would block ffmpeg, and the wait would
        // then never end.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    }

    private static void WriteText(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
