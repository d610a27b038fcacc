/*
 * Exercises DataSource4DS.CreateDataSource, which turns a name, a shipped flag, a main path and an
 * S3 flag into a place to open, and checks both the result and the log lines left on the way. The
 * constructor writes take.4ds, and the tests copy, move, damage or pack that file to steer the
 * call down one route. A successful call leaves a decoder sequence open under FDVUUID, so the
 * tests end it with Close before the fixture goes. The log is compared as whole lists in many
 * places, so an added, dropped or reordered message fails them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Encore.Engine.Logging;
using Encore.TestKit;

namespace Encore.App.Tests.Playback;

public sealed class DataSource4DSTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so files and log lines from one
    /// case do not reach the next.
    /// </summary>
    private readonly PlaybackFixture _fx = new();

    public DataSource4DSTests() => _fx.Files.Write("take.4ds", new TestSequence(frameCount: 5, textureSize: 16, frameRate: 25f));

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Leaves the range at 0 to -1 and the mode at Loop, since the tests here vary where the data
    /// comes from. A null location set falls back to the fixture's default one.
    /// </summary>
    private DataSource4DS? Create(string name, bool shipped, string mainPath, bool s3, SequenceLocations? at = null, int key = 0) =>
        DataSource4DS.CreateDataSource(at ?? _fx.Locations(), key, name, shipped, mainPath, 0, -1, OUT_RANGE_MODE.Loop, s3);

    /// <summary>
    /// Doubles as the check that opening worked: Close(Create(...)) fails on a null source before
    /// it reaches the destroy call.
    /// </summary>
    private static void Close(DataSource4DS? source)
    {
        Assert.NotNull(source);
        Bridge4DS.DestroySequence(source.FDVUUID);
    }

    private IEnumerable<string> Lines => _fx.Log.Lines.Select(l => l.Message);

    [Fact]
    public void An_open_sequence_reports_its_figures()
    {
        var source = Create("take.4ds", shipped: false, _fx.Files.Folder + "/", s3: false);
        Assert.NotNull(source);
        Assert.NotEqual(0, source.FDVUUID);
        // The edge of 16 and the rate of 25 are the values the constructor wrote, so they must
        // have come out of the file.
        Assert.Equal((FrameTextureFormat.DXT1, 16, 25f), (source.TextureFormat, source.TextureSize, source.FrameRate));
        Assert.Equal(Bridge4DS.GetSequenceMaxVertices(source.FDVUUID), source.MaxVertices);
        Assert.Equal(Bridge4DS.GetSequenceMaxTriangles(source.FDVUUID), source.MaxTriangles);
        Assert.Equal(new[] { "S3: False" }, Lines);
        Close(source);
    }

    [Fact]
    public void A_file_the_decoder_refuses_logs_the_reason_before_the_not_found_line()
    {
        var path = Path.Combine(_fx.Files.Folder, "astc.4ds");
        var bytes = File.ReadAllBytes(Path.Combine(_fx.Files.Folder, "take.4ds"));
        // Offset 24 holds the texture encoding, as the expected message shows. Resealing makes the
        // checksums match again, so the refusal is about the encoding and not about damaged bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), 164);
        File.WriteAllBytes(path, FourDsBytes.Reseal(bytes));
        Assert.Null(Create("astc.4ds", shipped: false, _fx.Files.Folder + "/", s3: false));
        Assert.Equal(new[] { $"Sequence {path} refused: texture encoding 164 with edge 16 is not one this decoder writes", "FDV Error: cannot find data source at " + path },
            _fx.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void S3_reads_the_app_data_folder_whatever_the_other_settings_say()
    {
        File.Copy(Path.Combine(_fx.Files.Folder, "take.4ds"), Path.Combine(_fx.AppData, "take.4ds"));
        // The shipped flag and the main path would both lead away from the app data folder, so a
        // source that opens shows that S3 wins over them. The space at the end of the second log
        // line is part of the message.
        Close(Create("take.4ds", shipped: true, "/nowhere/", s3: true));
        Assert.Equal(new[] { "S3: True", "S3 Instance Created " }, Lines);

        Assert.Null(Create("other.4ds", shipped: true, "/nowhere/", s3: true));
        Assert.True(_fx.Log.Contains(LogLevel.Error, "FDV Error: cannot find data source at location " + _fx.AppData + "/other.4ds"));
    }

    [Fact]
    public void The_main_path_runs_straight_into_the_name()
    {
        // No separator is put between the two: a main path ending in "/seq" and the name
        // "take.4ds" give "/seqtake.4ds". Callers that mean a folder must end the path with a
        // slash.
        File.Copy(Path.Combine(_fx.Files.Folder, "take.4ds"), Path.Combine(_fx.Files.Folder, "seqtake.4ds"));
        Close(Create("take.4ds", shipped: false, _fx.Files.Folder + "/seq", s3: false));
        Assert.Null(Create("take.4ds", shipped: false, _fx.Files.Folder + "/none", s3: false));
        Assert.Equal(LogLevel.Error, _fx.Log.Lines[^1].Level);
        Assert.Equal("FDV Error: cannot find data source at " + _fx.Files.Folder + "/nonetake.4ds", _fx.Log.Lines[^1].Message);
    }

    [Fact]
    public void A_caller_key_other_than_zero_takes_the_local_branch_even_for_shipped_data()
    {
        // With key 0 this shipped file, which lies outside an archive, would log "Not in jar"; key
        // 7 must keep the call off that route.
        Close(Create("take.4ds", shipped: true, _fx.Files.Folder + "/", s3: false, key: 7));
        Assert.DoesNotContain("Not in jar", Lines);
    }

    [Fact]
    public void An_http_name_is_streamed_unchanged_even_when_shipped()
    {
        using var server = new RangeFileServer(new() { ["net.4ds"] = File.ReadAllBytes(Path.Combine(_fx.Files.Folder, "take.4ds")) });
        // Putting the main path in front would spoil the address, so a stream that opens shows the
        // prefix was left out.
        var source = Create(server.BaseUrl + "net.4ds", shipped: true, "/prefix/", s3: false);
        Assert.NotNull(source);
        // A streamed source can come back while still opening, and its state has to be polled
        // along. The 20 seconds merely bound a failing run.
        Assert.True(SpinWait.SpinUntil(() => source.Poll() != SequenceOpenState.Opening, TimeSpan.FromSeconds(20)));
        Assert.Equal(SequenceOpenState.Open, source.State);
        Assert.Equal(5, Bridge4DS.GetSequenceNbFrames(source.FDVUUID));
        Close(source);
        Assert.Equal(new[] { "S3: False" }, Lines);
    }

    [Fact]
    public void A_shipped_file_outside_an_archive_is_opened_in_place()
    {
        Directory.CreateDirectory(Path.Combine(_fx.Files.Folder, "Seq"));
        // Moved, not copied, so the sequence can be found nowhere but under the relative main path
        // "Seq/".
        File.Move(Path.Combine(_fx.Files.Folder, "take.4ds"), Path.Combine(_fx.Files.Folder, "Seq", "take.4ds"));
        Close(Create("take.4ds", shipped: true, "Seq/", s3: false));
        Assert.Equal(new[] { "S3: False", "Not in jar", "Create Instance", "Instance Created " }, Lines);
        Assert.False(File.Exists(Path.Combine(_fx.AppData, "take.4ds")));
    }

    [Fact]
    public void A_sequence_in_the_package_archive_is_copied_once_and_shared_by_name()
    {
        var archive = Path.Combine(_fx.Files.Folder, "app.apk");
        var first = File.ReadAllBytes(Path.Combine(_fx.Files.Folder, "take.4ds"));
        // Two folders hold the same file name, which lets the second half ask for B/take.4ds after
        // A/take.4ds has been copied.
        WriteArchive(archive, ("assets/A/take.4ds", first), ("assets/B/take.4ds", first));
        // The part after "!" is the folder inside the archive, so main path "A/" and the name lead
        // to the entry assets/A/take.4ds.
        var shipped = _fx.Locations($"jar:file:{archive}!/assets");
        var copy = _fx.AppData + "/take.4ds";

        Close(Create("take.4ds", shipped: true, "A/", s3: false, at: shipped));
        Assert.Equal(new[] { "S3: False", "TALVEX: NEW Rootpath: " + copy, "TALVEX: data copied", "Create Instance", "Instance Created " }, Lines);
        Assert.Equal(first, File.ReadAllBytes(copy));

        // The packaged file changes; the copy already made is used as it is, also for the same name elsewhere.
        _fx.Files.Write("longer.4ds", new TestSequence(frameCount: 9));
        var longer = File.ReadAllBytes(Path.Combine(_fx.Files.Folder, "longer.4ds"));
        WriteArchive(archive, ("assets/A/take.4ds", longer), ("assets/B/take.4ds", longer));
        // Emptied so that the list below holds the second call's lines alone.
        _fx.Log.Clear();
        var again = Create("take.4ds", shipped: true, "B/", s3: false, at: shipped);
        // The archive now holds nine frames under both folders, so a count of five can come only
        // from the earlier copy. The copy is found by file name, without regard to the folder
        // asked for.
        Assert.Equal(5, Bridge4DS.GetSequenceNbFrames(again!.FDVUUID));
        Close(again);
        Assert.Equal(new[] { "S3: False", "Exists", "Create Instance", "Instance Created " }, Lines);
        Assert.Equal(first, File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_failed_archive_read_is_logged_and_the_archive_path_is_still_tried()
    {
        // This archive is never written, so the read must fail. The call goes on to "Create
        // Instance" with the archive path itself, which is why three errors are expected.
        var path = $"jar:file:{_fx.Files.Folder}/missing.apk!/assets/take.4ds";
        Assert.Null(Create("take.4ds", shipped: true, "", s3: false, at: _fx.Locations($"jar:file:{_fx.Files.Folder}/missing.apk!/assets")));
        var errors = _fx.Log.Messages(LogLevel.Error).ToList();
        Assert.Equal("PATH : " + path, errors[0]);
        Assert.StartsWith("Reading from the shipped data folder failed: ", errors[1]);
        Assert.Equal("FDV Error: cannot find data source at location " + path, errors[2]);
        Assert.Contains("Create Instance", Lines);
        // The trailing wildcard also catches a partial copy left under a longer name that starts
        // with take.4ds.
        Assert.Empty(Directory.GetFiles(_fx.AppData, "take.4ds*"));
    }

    /// <summary>
    /// The mapping says nothing about what the decoder will open: 164 gives an ASTC format here,
    /// while a file that carries it is refused above.
    /// </summary>
    [Theory]
    [InlineData(1, FrameTextureFormat.DXT1)]
    [InlineData(100, FrameTextureFormat.DXT1)]
    [InlineData(4, FrameTextureFormat.PVRTC_RGB2)]
    [InlineData(131, FrameTextureFormat.PVRTC_RGB2)]
    [InlineData(6, FrameTextureFormat.PVRTC_RGB4)]
    [InlineData(130, FrameTextureFormat.PVRTC_RGB4)]
    [InlineData(8, FrameTextureFormat.ASTC_RGBA_8x8)]
    [InlineData(164, FrameTextureFormat.ASTC_RGBA_8x8)]
    [InlineData(2, FrameTextureFormat.ETC_RGB4)]
    [InlineData(0, FrameTextureFormat.ETC_RGB4)]
    public void Decoder_encoding_codes_map_to_texture_formats(int code, FrameTextureFormat format) =>
        Assert.Equal(format, DataSource4DS.FormatOf(code));

    [Fact]
    public void A_sequence_without_texture_size_gets_the_default_edge()
    {
        // An edge of zero in the file must not reach the player as a texture size; the source
        // reports 1024 in its place.
        _fx.Files.Write("bare.4ds", new TestSequence(frameCount: 2, textureSize: 0));
        var source = Create("bare.4ds", shipped: false, _fx.Files.Folder + "/", s3: false);
        Assert.Equal(1024, source!.TextureSize);
        Close(source);
    }

    private static void WriteArchive(string path, params (string Name, byte[] Bytes)[] entries)
    {
        // ZipArchiveMode.Create refuses a file that already exists, so the old archive has to go
        // first. Deleting a file that is not there does nothing.
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so the stream must close
            // before the next turn of the loop. The archive's directory is written when the zip
            // itself is disposed.
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(bytes);
        }
    }
}
