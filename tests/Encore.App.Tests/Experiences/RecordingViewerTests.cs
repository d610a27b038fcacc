/*
 * Tests the recording viewer against real media: a short clip made once with ffmpeg, and a second
 * file that cannot be played. Each test wires a viewer by hand from scene objects, opens it, and
 * then steps the host frame by frame, because loading, input and playback only advance with those
 * steps or with waits on a condition. Between them the tests cover sound and picture staying
 * together, pausing, closing, replaying at the end, the messages for unplayable files, and
 * watching a recording that is still being finished. The status and label texts are compared
 * literally, so a change of Dutch wording in the viewer has to be repeated here.
 */
using System.Diagnostics;
using Encore.App.Tests.Analytics;
using Encore.Engine.Audio;
using Encore.Engine.Input;
using Encore.Engine.Logging;
using Encore.Engine.Recording;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.Video;

namespace Encore.App.Tests.Experiences;

/// <summary>A generated recording (160x90 at 30 fps, 3 s, with a 440 Hz tone) and a file that only looks like one.</summary>
public sealed class RecordingFiles : IDisposable
{
    public RecordingFiles()
    {
        Folder = Directory.CreateTempSubdirectory("encore-recordings-").FullName;
        WithSound = Path.Combine(Folder, "recording.mp4");
        // ffmpeg must be on the search path; if it isn't, starting the process throws before the
        // exit code is ever checked. Arguments go through ArgumentList, so a temp folder with
        // spaces in its path still arrives as one argument.
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=160x90:rate=30:duration=3",
                     "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=3",
                     "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", WithSound })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: if ffmpeg filled the error pipe while nobody read it,
        // both processes would wait on each other forever.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
        Broken = Path.Combine(Folder, "broken.mp4");
        // The file has to exist, so that the viewer reports it as unplayable and not as gone.
        File.WriteAllBytes(Broken, "\0\0\0\x18ftypmp42 but nothing after it"u8.ToArray());
    }

    public string Folder { get; }

    public string WithSound { get; }

    public string Broken { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// xUnit builds a new instance for each test, so each gets its own runtime in _fx, while the
/// generated files are made once and shared by the whole class. Tests must therefore leave those
/// files as they found them.
/// </summary>
[Collection(AnalyticsFacadeCollection.Name)]
public sealed class RecordingViewerTests : IDisposable, IClassFixture<RecordingFiles>
{
    private readonly ExperienceFixture _fx = new();
    private readonly RecordingFiles _files;

    public RecordingViewerTests(RecordingFiles files)
    {
        _files = files;
        _fx.Runtime.Assets.AddSource(new Encore.Engine.Assets.FolderSource(Sequences.SequenceFixture.ShippedData));
    }

    public void Dispose() => _fx.Dispose();

    private sealed record Viewer(RecordingViewer Screen, VideoPlayer Player, RawImage Picture, AudioSource Sound, Text Status, SceneObject Toggle);

    /// <summary>
    /// The root starts inactive, so a test that finds it active knows Open did that. Neither the
    /// sound nor the player plays on awake, which leaves starting them to the viewer. Back closes
    /// the viewer and the toggle's button pauses it, through the same methods the tests call
    /// directly.
    /// </summary>
    private Viewer Build()
    {
        var root = _fx.Create("Recording Viewer", active: false);
        var sound = root.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        var viewer = root.AddComponent<RecordingViewer>();
        root.AddComponent<BackHandler>().onBack.AddListener(viewer.Close);
        var picture = _fx.Create("Picture", root.Transform);
        var player = picture.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        var toggle = _fx.Create("Toggle", root.Transform);
        toggle.AddComponent<Button>().onClick.AddListener(viewer.TogglePause);
        (viewer.player, viewer.picture, viewer.sound) = (player, picture.AddComponent<RawImage>(), sound);
        viewer.status = _fx.Create("Status", root.Transform).AddComponent<Text>();
        viewer.toggleLabel = _fx.Create("Label", toggle.Transform).AddComponent<Text>();
        return new Viewer(viewer, player, viewer.picture, sound, viewer.status, toggle);
    }

    /// <summary>
    /// Twenty seconds of mono silence, 882,000 samples, standing for the experience's music. Its
    /// volume is 0.8 and not 1, so the test can tell restoring the earlier volume from resetting it
    /// to full.
    /// </summary>
    private AudioSource Soundtrack()
    {
        var soundtrack = _fx.Create("Soundtrack").AddComponent<AudioSource>();
        soundtrack.clip = AudioClip.FromSamples(new float[44100 * 20], 1, 44100);
        soundtrack.volume = 0.8f;
        return soundtrack;
    }

    /// <summary>
    /// The key is held for one step and released for another, so both changes are processed before
    /// the caller asserts and a later press of the same key counts as new.
    /// </summary>
    private void Press(Key key)
    {
        _fx.Runtime.Input.Simulated.KeyDown(key);
        _fx.Host.Step();
        _fx.Runtime.Input.Simulated.KeyUp(key);
        _fx.Host.Step();
    }

    [Fact]
    public void A_recording_plays_with_its_sound_on_the_picture_s_clock_pauses_on_Space_and_a_tap_and_Esc_closes_it()
    {
        var soundtrack = Soundtrack();
        var v = Build();
        // However long the recording takes to start here, the second press of the double tap that opened the
        // viewer comes within its settling time, and pauses nothing.
        v.Screen.settleSeconds = 3600;
        v.Screen.Open(_files.WithSound);
        Assert.True(_fx.WaitFor(() => v.Player.IsPrepared && v.Sound.IsPlaying));
        Press(Key.Space);
        Assert.True(v.Player.IsPlaying);
        // With no settling time left, the next Space counts as a real press.
        v.Screen.settleSeconds = 0;

        Assert.True(v.Screen.SceneObject.ActiveSelf);
        Assert.Same(v.Player.Texture, v.Picture.texture);
        Assert.True(v.Player.IsPlaying);
        Assert.Equal(0f, soundtrack.volume);
        // The length shows that nearly all of the 3 s was decoded, and the peak above 0.1 that it
        // holds a tone and not silence.
        var tone = v.Sound.clip!.Data;
        Assert.True(v.Sound.clip.Length > 2.5f && tone.ToArray().Max() > 0.1f, "the recording's tone is in the viewer's clip");
        for (var frame = 0; frame < 30; frame++)
        {
            // Sound may be off by the viewer's own precision plus one sixtieth of a second, about
            // 17 ms.
            _fx.Host.Step();
            Assert.True(Math.Abs(v.Sound.Time - v.Player.Time) <= RecordingViewer.SoundPrecisionSeconds + 1 / 60.0,
                $"frame {frame}: sound at {v.Sound.Time:0.000} s, picture at {v.Player.Time:0.000} s");
        }
        // Sound that strays is put back on the picture.
        v.Sound.Time = (float)v.Player.Time + 1;
        // One step must bring the sound back from a second ahead to within 1/30 s, which is one
        // picture of this 30 fps recording.
        _fx.Host.Step();
        Assert.True(Math.Abs(v.Sound.Time - v.Player.Time) <= 1 / 30.0);
        Assert.Matches(@"^0:0\d / 0:03 · tik om te pauzeren$", v.Status.text);

        Press(Key.Space);
        Assert.False(v.Player.IsPlaying);
        // Both clocks are noted at the pause and must be exactly the same half a second later.
        var (picture, sound) = (v.Player.Time, v.Sound.Time);
        _fx.Host.StepSeconds(0.5);
        Assert.Equal(picture, v.Player.Time);
        Assert.Equal(sound, v.Sound.Time);
        Assert.False(v.Sound.IsPlaying);
        Assert.StartsWith("Gepauzeerd op 0:0", v.Status.text);
        Assert.Equal("VERDER", v.Screen.toggleLabel!.text);

        ((IUiPointerTarget)v.Screen).OnPointerClick(default!);
        _fx.Host.Step();
        Assert.True(v.Player.IsPlaying && v.Sound.IsPlaying);
        Assert.Equal("PAUZE", v.Screen.toggleLabel.text);

        // Closing must also release the file and picture and give the soundtrack its volume back,
        // all checked without another step.
        _fx.Runtime.Input.Back.Press();
        Assert.False(v.Screen.SceneObject.ActiveSelf);
        Assert.False(v.Sound.IsPlaying);
        Assert.Equal("", v.Player.Url);
        Assert.Null(v.Picture.texture);
        Assert.Equal(0.8f, soundtrack.volume);
        Assert.True(_fx.Logged(LogLevel.Info, "Recording viewer closed"));
    }

    [Fact]
    public void A_recording_played_to_its_end_offers_to_play_it_again_from_the_start_with_its_sound()
    {
        var v = Build();
        v.Screen.Open(_files.WithSound);
        Assert.True(_fx.WaitFor(() => v.Player.IsPrepared && v.Sound.IsPlaying));
        // A player that is not playing could also be paused or not yet started; a time past 2.5 of
        // the 3 s singles out the end.
        Assert.True(_fx.WaitFor(() => !v.Player.IsPlaying && v.Player.Time > 2.5));
        _fx.Host.Step();
        Assert.False(v.Sound.IsPlaying);
        Assert.Equal("OPNIEUW", v.Screen.toggleLabel!.text);
        Assert.Equal("Afgelopen · 0:03", v.Status.text);

        // At the end the same toggle replays. A time under 1 s shows that it started over and did
        // not resume.
        v.Screen.TogglePause();
        Assert.True(_fx.WaitFor(() => v.Player.IsPlaying && v.Sound.IsPlaying));
        Assert.True(v.Player.Time < 1 && Math.Abs(v.Sound.Time - v.Player.Time) <= RecordingViewer.SoundPrecisionSeconds + 1 / 60.0);
    }

    [Theory]
    [InlineData("gone", "Deze opname is er niet meer. Neem een nieuwe op.")]
    [InlineData("broken", "Deze opname kan niet worden afgespeeld.")]
    public void A_recording_that_is_gone_or_cannot_be_played_says_so_and_still_closes(string which, string line)
    {
        var v = Build();
        // The path for "gone" is never created, so no shared file has to be deleted.
        v.Screen.Open(which == "gone" ? Path.Combine(_files.Folder, "deleted.mp4") : _files.Broken);
        Assert.True(_fx.WaitFor(() => v.Status.text == line));
        // Ten more steps give a later update the chance to overwrite the message, which must stay,
        // as it must after Space below.
        _fx.Host.Step(10);

        Assert.Equal(line, v.Status.text);
        Assert.False(v.Toggle.ActiveSelf);
        Assert.Null(v.Picture.texture);
        Assert.False(v.Sound.IsPlaying);
        Press(Key.Space);
        Assert.Equal(line, v.Status.text);
        _fx.Runtime.Input.Back.Press();
        Assert.False(v.Screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WATCH_right_after_the_stop_waits_for_that_recording_plays_it_and_R_records_nothing_behind_it()
    {
        var states = new List<RecordingState>();
        _fx.Runtime.Recorder.RecordingStateChanged += (state, _) => states.Add(state);
        var v = Build();
        // The holder stays inactive until the controller has its viewer and the clock its idle
        // button, so neither wakes half wired.
        var holder = _fx.Create("Recording", active: false);
        var controller = holder.AddComponent<RecordingController>();
        controller.viewer = v.Screen;
        var presses = 0;
        // The button only counts its presses, so R can be seen to reach it without a recording
        // starting.
        var face = _fx.Create("Record");
        face.AddComponent<Button>().onClick.AddListener(() => presses++);
        var clock = holder.AddComponent<RecordingClock>();
        clock.idle = face;
        holder.SetActive(true);
        _fx.Host.Step();

        controller.StartRecordingFirstTime(false);
        _fx.Host.Step(20);
        // No step comes between stopping and watching, so the viewer is asked for a recording that
        // is still being written and has to wait for it.
        controller.StopRecording();
        controller.WatchPreview();
        Assert.True(v.Screen.IsAwaiting);
        Assert.Equal("Je opname wordt nog afgemaakt…", v.Status.text);
        Assert.True(_fx.WaitFor(() => states.Contains(RecordingState.Available)));

        var path = _fx.Runtime.Recorder.PreviewPath!;
        Assert.False(v.Screen.IsAwaiting);
        Assert.True(_fx.Logged(LogLevel.Info, "Watching " + path));
        Assert.True(_fx.WaitFor(() => v.Player.IsPrepared));
        Assert.Equal(path, v.Player.Url);
        // R is ignored while the viewer is open; the same key after Close raises the count to 1,
        // which proves the wiring works and the zero meant something.
        Press(Key.R);
        Assert.Equal(0, presses);
        Assert.False(_fx.Runtime.Recorder.IsRecording);

        v.Screen.Close();
        Press(Key.R);
        Assert.Equal(1, presses);
        _fx.Runtime.Recorder.StopRecording();

        // WATCH of a recording whose file was deleted meanwhile.
        Assert.True(_fx.WaitFor(() => !_fx.Runtime.Recorder.IsFinishing));
        // The file is deleted only once the recorder has finished, so it cannot be written again
        // afterwards.
        File.Delete(_fx.Runtime.Recorder.PreviewPath!);
        controller.WatchPreview();
        Assert.True(_fx.Logged(LogLevel.Info, "False"));
        Assert.True(v.Screen.SceneObject.ActiveSelf);
        Assert.Equal("Deze opname is er niet meer. Neem een nieuwe op.", v.Status.text);
    }
}
