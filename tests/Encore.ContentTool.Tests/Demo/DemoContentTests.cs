/*
 * Tests the demo album that DemoContent writes: a catalogue, scene bundles, clips and sequences in
 * a folder laid out like the service's. SmallDemoContent writes the small variant once before the
 * first test, and the tests read that copy. A test that needs a second copy or changes files uses
 * its own folder under the same root, which the fixture deletes at the end. Bundles are opened as
 * zip files by the helpers at the bottom, and media is measured with ffprobe, so ffmpeg and
 * ffprobe must be on the path.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using Encore.Authoring.Demo;
using Encore.Authoring.Demo.Album;
using Encore.Engine.Media;

namespace Encore.ContentTool.Tests.Demo;

/// <summary>The small variant of the demo album, written once for the tests that only read it.</summary>
public sealed class SmallDemoContent : IAsyncLifetime
{
    public const string Bucket = "encore-demo";
    public static readonly MediaTools Tools = new("ffmpeg", "ffprobe");

    public string Root { get; } = Directory.CreateTempSubdirectory("encore-demo-content-").FullName;

    public string Content => Path.Combine(Root, "content");

    /// <summary>A content project folder that holds none: placeholder scenes are packed.</summary>
    public string NoProject => Path.Combine(Root, "no-project");

    /// <summary>
    /// xUnit awaits this once, before the first test of the class, so Content is complete when a
    /// test starts.
    /// </summary>
    public Task InitializeAsync() => WriteAsync(Content);

    /// <summary>
    /// Also called by the test that compares two runs. Both copies must come from the same
    /// settings, or their bytes could differ for that reason alone.
    /// </summary>
    public Task WriteAsync(string folder) => DemoContent.WriteAsync(folder, Bucket, Tools, NoProject, DemoQuality.Small);

    public Task DisposeAsync()
    {
        // Takes everything under the root with it, including the folders and sound files the tests
        // add there.
        Directory.Delete(Root, recursive: true);
        return Task.CompletedTask;
    }
}

/// <summary>The small variant of the demo album: the same tree as the full one, written in a few seconds.</summary>
public sealed class DemoContentTests(SmallDemoContent written) : IClassFixture<SmallDemoContent>
{
    private const string Bucket = SmallDemoContent.Bucket;
    private static readonly MediaTools Tools = SmallDemoContent.Tools;
    private readonly string _root = written.Root;

    [Fact]
    public async Task Two_runs_write_the_same_bytes()
    {
        var first = written.Content;
        var second = Path.Combine(_root, "again");
        await written.WriteAsync(second);
        // Paths are made relative and sorted, because the two roots differ and the order of a
        // directory listing is not guaranteed.
        var files = Directory.GetFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToList();
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        // The file lists are equal by now, so each name exists on both sides. The message names
        // the file that differs.
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(first, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, f))), $"{f} differs"));
    }

    [Fact]
    public async Task The_catalogue_lists_the_six_projects_with_what_their_scenes_need_in_the_bucket()
    {
        var content = written.Content;
        var bucket = Path.Combine(content, "buckets", Bucket);
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "apps", "com.encore.companion.json")));
        // The record's id is also the folder name under projects, so 7 here and in the catalogue
        // path below must agree.
        Assert.Equal(7, record.RootElement.GetProperty("id").GetInt32());
        Assert.Equal($"{Bucket}.s3-eu-west-1.amazonaws.com", record.RootElement.GetProperty("bucketname").GetString());
        Assert.Equal("builds/", record.RootElement.GetProperty("content").GetProperty("folder").GetString());

        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "projects", "7", "3.json")));
        var projects = catalogue.RootElement.GetProperty("projects").EnumerateArray().ToList();
        // The order counts as well as the values, here and in the next two lists; projects[1]
        // below relies on it.
        Assert.Equal(new[] { 195, 196, 175, 177, 176, 178 }, projects.Select(p => p.GetProperty("id").GetInt32()));
        Assert.Equal(new[] { "solvane", "solvane2d", "vellmoor", "vellmoorpreview", "tamrisk", "tamriskpreview" }, projects.Select(p => p.GetProperty("scene_name").GetString()));
        Assert.Equal(new[] { "Solvane", "Solvane 2D", "Vellmoor", "Vellmoor Preview", "Tamrisk", "Tamrisk Preview" }, projects.Select(p => p.GetProperty("name").GetString()));
        // The manifest is a bundle named like the folder it lies in.
        var manifest = Manifest(Path.Combine(bucket, "builds", "Android", "Android"));
        foreach (var project in projects)
        {
            Assert.Equal("album", project.GetProperty("template_name").GetString());
            Assert.NotEmpty(project.GetProperty("info_text").GetString()!);
            // Image addresses are relative to the bucket, so joined to its folder they must lead
            // to a file.
            Assert.True(File.Exists(Path.Combine(bucket, project.GetProperty("image_url").GetString()!)));
            var scene = project.GetProperty("scene_name").GetString()!;
            Assert.Contains(scene, manifest);
            var assets = BundleAssets(Path.Combine(bucket, "builds", "Android", scene));
            // A preview scene's sound has an underscore that the scene name lacks:
            // "vellmoorpreview" gives "vellmoor_preview". Other scenes use their own name.
            var sound = scene == "solvane2d" ? "solvane2d" : scene.EndsWith("preview") ? scene[..^"preview".Length] + "_preview" : scene;
            Assert.Contains($"Audio/{sound}.ogg", assets);
        }
        // The second project is Solvane 2D, the one with video clips.
        var clips = projects[1].GetProperty("expansionfiles").EnumerateArray().ToList();
        Assert.True(clips.Count >= 3);
        Assert.All(clips, c => Assert.Equal("Video", c.GetProperty("filetype").GetString()));
        // Clips must differ in the last part of their address, not only in their folder.
        Assert.Equal(clips.Count, clips.Select(c => Path.GetFileName(c.GetProperty("url").GetString())).Distinct().Count());
        foreach (var clip in clips)
        {
            // ffprobe prints the codec of each stream, so a clip must have both a picture and a
            // sound track.
            var streams = await Probe(Path.Combine(bucket, clip.GetProperty("url").GetString()!));
            Assert.Contains("h264", streams);
            Assert.Contains("aac", streams);
        }
        Assert.True(File.Exists(Path.Combine(bucket, "images", "album.png")));
    }

    // Every clip spans the clip scene's soundtrack and the second it starts ahead of it, so the fan can switch clips
    // for the soundtrack's whole length and every clip ends with it.
    [Fact]
    public async Task Each_clip_lasts_the_clip_scenes_soundtrack_and_one_second()
    {
        var bucket = Path.Combine(written.Content, "buckets", Bucket);
        // ffprobe is given a path, so the sound is first copied out of the bundle.
        var ogg = Path.Combine(_root, "sound-solvane2d.ogg");
        File.WriteAllBytes(ogg, BundleEntry(Path.Combine(bucket, "builds", "Android", "solvane2d"), "Audio/solvane2d.ogg"));
        var soundtrack = await Duration(ogg);
        // Guards the comparison below, which would say little about a nearly empty soundtrack.
        Assert.True(soundtrack >= 2, $"the soundtrack lasts {soundtrack} s");
        foreach (var clip in DemoAlbum.SolvaneClips)
        {
            // -count_frames decodes the video and counts the frames really there, rather than
            // trusting a length noted in the file.
            var frames = await MediaProcess.RunAsync("ffprobe", ["-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", Path.Combine(bucket, clip)]);
            // Clips run at 30 frames a second with two frames of tolerance: a soundtrack of 4 s
            // allows 148 to 152 frames.
            Assert.InRange(int.Parse(frames.Trim(), System.Globalization.CultureInfo.InvariantCulture), (soundtrack + 1) * 30 - 2, (soundtrack + 1) * 30 + 2);
        }
    }

    // What the sequence downloader takes for a track's variant: files under <slug>/<variant> whose name holds "4ds",
    // stored flat under the key's last segment.
    [Theory]
    [InlineData("vellmoor", "main", "vellmoor.4ds")]
    [InlineData("vellmoor", "preview", "vellmoor_preview.4ds")]
    [InlineData("tamrisk", "main", "tamrisk.4ds")]
    [InlineData("tamrisk", "preview", "tamrisk_preview.4ds")]
    [InlineData("solvane", "main", "solvane.4ds")]
    [InlineData("solvane", "preview", null)]
    public async Task Each_sequence_folder_holds_the_one_sequence_the_downloader_selects(string slug, string variant, string? sequence)
    {
        var bucket = Path.Combine(written.Content, "buckets", Bucket);
        var folder = Path.Combine(bucket, slug, variant);
        // The folder must exist even where no sequence is expected, as for solvane/preview.
        Assert.True(Directory.Exists(folder), "listed as a folder placeholder");
        var selected = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n!.Contains("4ds")).ToArray();
        // The whole list is compared, so a second file with "4ds" in its name fails as surely as a
        // missing one.
        Assert.Equal(sequence is null ? [] : new[] { sequence }, selected);
        if (sequence is null) return;
        var bytes = File.ReadAllBytes(Path.Combine(folder, sequence));
        Assert.Equal("E4DS"u8.ToArray(), bytes[..4]);
        // Its soundtrack lasts as long as the sequence.
        float seconds = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8)) / BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(12));
        // Scene and sound are named differently: vellmoor with preview opens the bundle
        // vellmoorpreview and takes Audio/vellmoor_preview.ogg from it.
        var scene = variant == "main" ? slug : slug + "preview";
        var ogg = Path.Combine(_root, $"sound-{slug}-{variant}.ogg");
        File.WriteAllBytes(ogg, BundleEntry(Path.Combine(bucket, "builds", "Android", scene), $"Audio/{Path.GetFileNameWithoutExtension(sequence)}.ogg"));
        // Compared to one decimal place, as the encoded sound need not match the frames exactly.
        Assert.Equal(seconds, await Duration(ogg), 1);
        // This folder also holds a file that the selection above has to pass over.
        if (slug == "vellmoor" && variant == "main") Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public async Task Content_is_rewritten_only_when_missing_or_of_another_version_and_a_failed_write_keeps_it()
    {
        // This test alters and rewrites its content, so it works in a folder of its own and leaves
        // the shared copy as it is.
        var content = Path.Combine(_root, "cached-" + Guid.NewGuid().ToString("N"));
        Assert.True(DemoContent.NeedsWriting(content, Bucket, DemoQuality.Small));
        await DemoContent.WriteAsync(content, Bucket, Tools, null, DemoQuality.Small);
        Assert.False(DemoContent.NeedsWriting(content, Bucket, DemoQuality.Small));
        // The quality is part of what is compared: small content does not do where the full one is
        // wanted.
        Assert.True(DemoContent.NeedsWriting(content, Bucket, DemoQuality.Full));

        var versionFile = Path.Combine(content, DemoContent.VersionFile);
        File.WriteAllText(versionFile, "an older version");
        Assert.True(DemoContent.NeedsWriting(content, Bucket, DemoQuality.Small));
        File.Delete(versionFile);
        Assert.False(DemoContent.NeedsWriting(content, Bucket, DemoQuality.Small)); // a record without a version is content of its own

        var before = File.ReadAllText(Path.Combine(content, "projects", "7", "3.json"));
        // An ffmpeg path that does not exist makes the write fail over content that is already
        // there.
        await Assert.ThrowsAsync<MediaToolMissingException>(() =>
            DemoContent.WriteAsync(content, Bucket, new MediaTools("/nonexistent/ffmpeg", "ffprobe"), null, DemoQuality.Small));
        // The earlier catalogue and sequence must survive the failed write.
        Assert.Equal(before, File.ReadAllText(Path.Combine(content, "projects", "7", "3.json")));
        Assert.True(File.Exists(Path.Combine(content, "buckets", Bucket, "vellmoor", "main", "vellmoor.4ds")));
        // The exact list also shows that no half-written folder is left beside the three.
        Assert.Equal(new[] { "apps", "buckets", "projects" }, Directory.GetDirectories(content).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Reads the bundle names from manifest.json inside the manifest bundle. A set is enough, as
    /// the test only asks whether a scene is listed.
    /// </summary>
    private static HashSet<string> Manifest(string file) =>
        JsonDocument.Parse(BundleEntry(file, "manifest.json")).RootElement.GetProperty("fields").GetProperty("Bundles").EnumerateArray()
            .Select(b => b.GetProperty("Name").GetString()!).ToHashSet();

    /// <summary>
    /// Lists the asset paths that a scene's bundle.json names. It does not check that the entries
    /// are in the zip; BundleEntry does that when one is read.
    /// </summary>
    private static List<string> BundleAssets(string file) =>
        JsonDocument.Parse(BundleEntry(file, "bundle.json")).RootElement.GetProperty("assets").EnumerateArray().Select(a => a.GetString()!).ToList();

    /// <summary>
    /// Returns an entry unpacked in memory, so the zip is closed again before the caller goes on.
    /// An entry that is missing throws, which fails the test.
    /// </summary>
    private static byte[] BundleEntry(string file, string entry)
    {
        using var zip = ZipFile.OpenRead(file);
        using var stream = zip.GetEntry(entry)!.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private static Task<string> Probe(string file) =>
        MediaProcess.RunAsync("ffprobe", ["-v", "error", "-show_entries", "stream=codec_name", "-of", "csv=p=0", file]);

    /// <summary>
    /// The output is a bare number of seconds with a decimal point, so it is parsed without regard
    /// to the machine's culture. Parse accepts the line break at its end.
    /// </summary>
    private static async Task<float> Duration(string file) =>
        float.Parse(await MediaProcess.RunAsync("ffprobe", ["-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", file]), System.Globalization.CultureInfo.InvariantCulture);
}
