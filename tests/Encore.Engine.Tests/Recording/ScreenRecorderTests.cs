/*
 * Drives ScreenRecorder through a RecorderFixture and checks its states, its files and the
 * finished video, using real ffmpeg and ffprobe processes. The recorder's results arrive while the
 * host steps frames, so tests wait with Host.RunUntil or let RecordFrames do the whole start,
 * step, stop and wait sequence. The fixture collects state changes in States, which a test clears
 * when it needs to tell a later recording from an earlier one. Failures are provoked with unusable
 * encoder paths or a blocked gallery. MeanVolume and FirstFrame decode a finished file so that its
 * sound and picture can be measured.
 */
using System.Diagnostics;
using Encore.Engine.Logging;
using Encore.Engine.Media;
using Encore.Engine.Recording;

namespace Encore.Engine.Tests.Recording;

public sealed class ScreenRecorderTests
{
    [Fact]
    public void Without_ffmpeg_initialisation_and_recording_fail_with_what_to_install()
    {
        using var fixture = new RecorderFixture(ffmpeg: "/nonexistent/bin/ffmpeg");
        var results = new List<(RecorderInitializationState, string)>();
        fixture.Recorder.InitializationCompleted += (state, message) => results.Add((state, message));

        fixture.Recorder.Initialize();
        // Initialisation reports through the frame loop, so frames must be stepped until the event
        // has come.
        Assert.True(fixture.Host.RunUntil(() => results.Count > 0, maxFrames: 10_000));
        fixture.Recorder.StartRecording(microphone: false);
        fixture.Host.Step(3);

        var (state, message) = Assert.Single(results);
        Assert.Equal(RecorderInitializationState.Failed, state);
        Assert.Contains("install ffmpeg", message);
        Assert.Equal(RecorderInitializationState.Failed, fixture.Recorder.InitializationResult);
        // A single Failed with no Started before it: without an encoder the recording never counts
        // as begun.
        var failed = Assert.Single(fixture.States);
        Assert.Equal(RecordingState.Failed, failed.State);
        Assert.Contains("/nonexistent/bin/ffmpeg", failed.Message);
        Assert.False(fixture.Recorder.IsRecording);
        Assert.False(fixture.Recorder.IsPreviewAvailable);
        Assert.Contains(fixture.Captured.Messages(LogLevel.Error), m => m.StartsWith("Screen recording failed: "));
    }

    [Fact]
    public void An_encoder_that_dies_while_recording_is_reported_without_waiting_for_the_stop()
    {
        // /bin/false can be started but exits at once with an error, so the start succeeds and the
        // encoder is then found dead.
        using var fixture = new RecorderFixture(ffmpeg: "/bin/false");

        fixture.Recorder.StartRecording(microphone: false);
        Assert.True(fixture.Host.RunUntil(() => fixture.States.Count == 2, maxFrames: 10_000));

        Assert.Equal([RecordingState.Started, RecordingState.Failed], fixture.States.Select(s => s.State));
        Assert.False(fixture.Recorder.IsRecording);
        Assert.False(fixture.Recorder.IsPreviewAvailable);
        Assert.Empty(Directory.GetFiles(fixture.Recorder.RecordingsFolder));
        // Stopping a recording that has already failed must add no third state.
        fixture.Recorder.StopRecording();
        fixture.Host.Step(3);
        Assert.Equal(2, fixture.States.Count);
    }

    [Fact]
    public void A_handler_added_after_initialisation_learns_the_outcome_at_the_end_of_the_frame()
    {
        using var fixture = new RecorderFixture(ffmpeg: "/nonexistent/bin/ffmpeg");
        fixture.Recorder.Initialize();
        // The outcome must be settled before the handlers below are added; otherwise they would
        // simply receive the ordinary event.
        Assert.True(fixture.Host.RunUntil(() => fixture.Recorder.InitializationResult is not null, maxFrames: 10_000));

        var late = new List<RecorderInitializationState>();
        var removed = new List<RecorderInitializationState>();
        Action<RecorderInitializationState, string> lateHandler = (state, _) => late.Add(state);
        Action<RecorderInitializationState, string> removedHandler = (state, _) => removed.Add(state);
        fixture.Recorder.InitializationCompleted += lateHandler;
        fixture.Recorder.InitializationCompleted += removedHandler;
        fixture.Recorder.InitializationCompleted -= removedHandler;
        // Adding a handler must not call it on the spot; the caller may still remove it, as
        // happens with the second one.
        Assert.Empty(late);
        fixture.Host.Step(3);

        // Three frames were stepped but the outcome is delivered once.
        Assert.Equal([RecorderInitializationState.Failed], late);
        Assert.Empty(removed);
    }

    [Fact]
    public async Task A_recording_becomes_an_h264_mp4_with_sound_at_the_captured_size()
    {
        using var fixture = new RecorderFixture(width: 160, height: 120);
        var results = new List<RecorderInitializationState>();
        fixture.Recorder.InitializationCompleted += (state, _) => results.Add(state);
        fixture.Recorder.Initialize();
        Assert.True(fixture.Host.RunUntil(() => results.Count > 0, maxFrames: 10_000));
        Assert.Equal([RecorderInitializationState.Success], results);

        var path = fixture.RecordFrames(60);

        Assert.Equal([RecordingState.Started, RecordingState.Stopped, RecordingState.Available], fixture.States.Select(s => s.State));
        Assert.Equal(path, fixture.States[^1].Message);
        Assert.False(fixture.Recorder.IsRecording);
        Assert.True(fixture.Recorder.IsPreviewAvailable);
        Assert.StartsWith(fixture.Recorder.RecordingsFolder, path);
        // No .part file may be left once the recording is available.
        Assert.Empty(Directory.GetFiles(fixture.Recorder.RecordingsFolder, "*.part"));

        var info = await MediaInfo.ProbeAsync("ffprobe", path);
        Assert.Equal(("h264", 160, 120), (info.Video!.CodecName, info.Video.Width, info.Video.Height));
        Assert.Equal("aac", info.Audio?.CodecName);
        Assert.Equal(30, info.Video.FrameRate);
        // 60 frames at 60 per second are one second: 30 frames at 30 per second.
        Assert.Equal(30, info.Video.FrameCount);
        Assert.InRange(info.DurationSeconds, 0.9, 1.2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_track_carries_what_the_audio_players_play(bool playing)
    {
        using var fixture = new RecorderFixture(width: 160, height: 120);
        if (playing)
        {
            // One channel at 48,000 samples a second makes these 96,000 samples two seconds of
            // tone, longer than the one second that 60 frames record, so the sound does not run
            // out.
            var tone = new float[48000 * 2];
            for (var i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f);
            var player = new Encore.Engine.Scenes.SceneObject("Speaker", fixture.Runtime.Scenes.CreateScene("Sound")).AddComponent<Encore.Engine.Audio.AudioSource>();
            player.clip = Encore.Engine.Audio.AudioClip.FromSamples(tone, 1, 48000);
            player.Play();
        }

        var path = fixture.RecordFrames(60);

        Assert.Empty(Directory.GetFiles(fixture.Recorder.RecordingsFolder, "*.part"));
        var loudness = MeanVolume(path);
        // A sine of amplitude 0.5 has an RMS of about 0.354, which is -9 dB; the range allows 6 dB
        // either way for mixing and lossy coding.
        if (playing) Assert.InRange(loudness, -15, -3);
        else Assert.True(loudness < -60, $"a silent app records silence, not {loudness} dB");
    }

    // ffmpeg's own measure of the sound track's mean level in dB.
    private static double MeanVolume(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        // volumedetect prints its result to the log on standard error, and the null format
        // discards the decoded sound, so no output file is made.
        foreach (var a in new[] { "-hide_banner", "-nostats", "-i", path, "-af", "volumedetect", "-vn", "-f", "null", "-" }) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        // Read to the end before waiting for the exit, since ffmpeg would block on a full pipe
        // that nobody empties.
        var report = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        var line = report.Split('\n').Single(l => l.Contains("mean_volume:"));
        // 12 is the length of "mean_volume:", so a line ending in "mean_volume: -9.1 dB" is cut
        // down to "-9.1".
        var value = line[(line.IndexOf("mean_volume:", StringComparison.Ordinal) + 12)..].Replace("dB", "").Trim();
        // double.Parse does not accept "-inf", so it is mapped by hand; negative infinity then
        // passes the test for silence.
        return value == "-inf" ? double.NegativeInfinity : double.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task By_default_the_runtime_screen_is_recorded_at_its_size()
    {
        // With no pattern source set, the recorder keeps the frame source it came with, which must
        // follow the screen size set on the next line.
        using var fixture = new RecorderFixture(pattern: false);
        fixture.Runtime.AppInfo.SetScreenSize(200, 100);

        var path = fixture.RecordFrames(10);

        var info = await MediaInfo.ProbeAsync("ffprobe", path);
        Assert.Equal((200, 100), (info.Video!.Width, info.Video.Height));
    }

    [Fact]
    public void Rows_read_bottom_up_come_out_the_right_way_up()
    {
        using var fixture = new RecorderFixture(width: 64, height: 64, rowsBottomUp: true);

        // The orientation is judged on the first picture alone, so two recorded frames are plenty.
        var path = fixture.RecordFrames(2);

        var picture = FirstFrame(path, 64, 64);
        // The moving bar is at the top of the first picture; the bars below are coloured, not white.
        Assert.True(Brightness(picture, 64, row: 1) > 240, "the top is not the white bar");
        Assert.True(Brightness(picture, 64, row: 32) < 200, "middle row is white");
    }

    [Fact]
    public void The_microphone_flag_without_an_input_device_warns_and_records_without_it()
    {
        using var fixture = new RecorderFixture();

        var path = fixture.RecordFrames(10, microphone: true);

        var warned = fixture.Captured.Messages(LogLevel.Warning).Contains("No microphone found; recording without microphone");
        // Holds on machines with and without a microphone: the warning must appear exactly when no
        // input device is found.
        Assert.Equal(MicrophoneInput.Find() is null, warned);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Saving_copies_the_preview_into_the_gallery_under_a_new_name_each_time()
    {
        using var fixture = new RecorderFixture();
        var refused = new List<string?>();
        // Nothing has been recorded yet, so this save has no preview to copy and must hand its
        // callback an error.
        fixture.Recorder.SavePreviewToGallery(refused.Add);
        var path = fixture.RecordFrames(10);

        var errors = new List<string?>();
        // Both saves are asked for without a frame between them, so the second has to find a free
        // name while the first may still be under way.
        fixture.Recorder.SavePreviewToGallery(errors.Add);
        fixture.Recorder.SavePreviewToGallery(errors.Add);
        Assert.True(fixture.Host.RunUntil(() => errors.Count == 2, maxFrames: 10_000));

        Assert.NotNull(Assert.Single(refused));
        Assert.Equal([null, null], errors);
        var saved = Directory.GetFiles(fixture.GalleryFolder);
        Assert.Equal(2, saved.Length);
        // The gallery files are byte-for-byte copies, and the preview itself stays where it was.
        Assert.All(saved, f => Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(f)));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Saving_while_a_stopped_recording_is_being_finished_saves_that_recording_not_the_one_before()
    {
        using var fixture = new RecorderFixture();
        // Five frames here against thirty below make the two files differ, so the saved copy shows
        // which recording it came from.
        var before = File.ReadAllBytes(fixture.RecordFrames(5));
        fixture.Recorder.StartRecording(false);
        // Stepped by hand because RecordFrames returns only when the file is available, and the
        // save below has to be asked for before that.
        for (var i = 0; i < 30; i++)
        {
            fixture.Host.Step();
            Thread.Sleep(4);
        }
        fixture.Recorder.StopRecording();

        var errors = new List<string?>();
        // No frame has been stepped since the stop, so the save must wait for the new file and not
        // fall back on the earlier preview.
        fixture.Recorder.SavePreviewToGallery(errors.Add);
        Assert.True(fixture.Host.RunUntil(() => errors.Count == 1, maxFrames: 10_000));

        Assert.Null(errors[0]);
        var saved = File.ReadAllBytes(Assert.Single(Directory.GetFiles(fixture.GalleryFolder)));
        Assert.NotEqual(before, saved);
        Assert.Equal(File.ReadAllBytes(fixture.Recorder.PreviewPath!), saved);
    }

    [Fact]
    public void Saving_into_an_unusable_gallery_reports_the_error_and_keeps_the_preview()
    {
        using var fixture = new RecorderFixture();
        // A file occupying the gallery's path keeps the folder from being created, so the copy
        // cannot succeed.
        File.WriteAllText(fixture.GalleryFolder, "a file where the folder should be");
        var path = fixture.RecordFrames(10);

        var errors = new List<string?>();
        fixture.Recorder.SavePreviewToGallery(errors.Add);
        Assert.True(fixture.Host.RunUntil(() => errors.Count == 1, maxFrames: 10_000));

        Assert.False(string.IsNullOrEmpty(errors[0]));
        Assert.True(fixture.Recorder.IsPreviewAvailable);
        Assert.Equal(path, fixture.Recorder.PreviewPath);
    }

    [Fact]
    public void Sharing_hands_the_preview_s_folder_to_the_desktop()
    {
        using var fixture = new RecorderFixture();
        // With no preview there is nothing to share: the result is null and no URL reaches the
        // opener.
        Assert.Null(fixture.Recorder.SharePreview());
        Assert.Empty(fixture.Opened.Urls);

        var path = fixture.RecordFrames(10);

        var shared = fixture.Recorder.SharePreview()!;
        Assert.Equal([new Uri(Path.GetDirectoryName(path) + "/")], fixture.Opened.Urls);
        Assert.Equal(path, shared.File);
        Assert.True(shared.FolderOpened);
    }

    [Fact]
    public void A_new_recording_replaces_the_preview_and_a_second_start_is_ignored()
    {
        using var fixture = new RecorderFixture();
        var first = fixture.RecordFrames(5);
        // Without this, RecordFrames would find the first recording's Available state and return
        // before the second is finished.
        fixture.States.Clear();

        fixture.Recorder.StartRecording(false);
        fixture.Recorder.StartRecording(false);
        // RecordFrames calls StartRecording as well, so this is the third start. It is ignored
        // like the second, and the frames go into the recording already running.
        var second = fixture.RecordFrames(5);

        Assert.NotEqual(first, second);
        Assert.False(File.Exists(first));
        Assert.Equal(second, fixture.Recorder.PreviewPath);
        Assert.Contains("Screen recording is already running; start ignored", fixture.Captured.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Decodes the first picture to bare rgb24: no header, rows from the top, three bytes a pixel.
    /// A 64 by 64 picture gives 12,288 bytes, and the length check catches a video of another size
    /// or a failed decode.
    /// </summary>
    private static byte[] FirstFrame(string path, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        // The picture is drained before waiting for the exit, because it can be larger than the
        // pipe holds and ffmpeg would then never finish.
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        Assert.Equal(width * height * 3, output.Length);
        return output.ToArray();
    }

    /// <summary>
    /// Averages the red, green and blue bytes of one row, so white gives 255 and a saturated colour
    /// much less. At width 64, row 32 starts at byte 6,144 and spans 192 bytes.
    /// </summary>
    private static double Brightness(byte[] rgb, int width, int row) =>
        rgb.Skip(row * width * 3).Take(width * 3).Average(b => (double)b);
}
