/*
 * Plays real video files, generated with ffmpeg, through the clip scene's controller and checks
 * its buttons, switching, end and empty state. A test first marks a project as started, then
 * copies clips to the project's video folder, and only then builds the scene, because activating
 * the controller makes it read both. After that it presses buttons or seeks, and steps frames
 * until a condition holds, since preparing a clip takes real time. The generated clips are shared
 * by the class, while runtime, project and scene are new for each test case.
 */
using System.Diagnostics;
using System.Reflection;
using Encore.App.Tests.Analytics;
using Encore.Engine.Audio;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.Engine.UI;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;
using Encore.Engine.Video;
using Generics.Variables;

namespace Encore.App.Tests.Experiences;

/// <summary>Two generated clips: a short one (3 s, played to its end) and a long one (14 s, for seeks), 160x90 at 30 fps.</summary>
public sealed class ClipFiles : IDisposable
{
    /// <summary>
    /// As a class fixture this runs once, before the first test of the class, and needs ffmpeg on
    /// the path. At 30 fps the clips have 90 and 420 frames, the numbers that the seeks and start
    /// frames below must stay within.
    /// </summary>
    public ClipFiles()
    {
        Folder = Directory.CreateTempSubdirectory("encore-clips-").FullName;
        Short = Make("short.mp4", 3);
        Long = Make("long.mp4", 14);
    }

    public string Folder { get; }

    public string Short { get; }

    public string Long { get; }

    private string Make(string name, int seconds)
    {
        var path = Path.Combine(Folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // Passing arguments one by one avoids quoting trouble with the path. The log level keeps
        // standard error down to real errors, which end up in the exception message.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=160x90:rate=30:duration={seconds}",
                     "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reads to the end before waiting for the exit; the other way round, ffmpeg could block on
        // a full pipe and never finish.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// Tests of one xUnit collection don't run in parallel with each other, so this class takes turns
/// with the others that carry the same name.
/// </summary>
[Collection(AnalyticsFacadeCollection.Name)]
public sealed class ClipSceneTests : IClassFixture<ClipFiles>, IDisposable
{
    private readonly ExperienceFixture _fx = new();
    private readonly ClipFiles _clips;

    public ClipSceneTests(ClipFiles clips) => _clips = clips;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Fade is the group that VideoOnUI drives, separate from the UiGroup on the player object
    /// itself. Tests of switching read the player's own group, the fade-in test reads Fade.
    /// </summary>
    private sealed record Clip(Solvane2DController Controller, VideoPlayer Player, VideoOnUI OnUi, UiGroup Fade, SceneObject EndPanel, SceneObject Empty, AudioSource Audio);

    /// <summary>
    /// Sets the project manager's private field by reflection, so no real project start is needed.
    /// Renaming that field breaks the tests at run time, not at compile time.
    /// </summary>
    private Project Started(params string[] clipUrls)
    {
        var project = new Project { name = "Solvane 2D", scene_name = "solvane2d", template_name = "album" };
        // An entry of another type comes first, so a controller that didn't filter by file type
        // would gain a button.
        project.expansionfiles.Add(new Expansionfile { filetype = "Image", url = "images/solvane.png" });
        foreach (var url in clipUrls) project.expansionfiles.Add(new Expansionfile { filetype = "Video", url = url });
        typeof(ProjectManager).GetField("lastStartedProject", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_fx.Projects, project);
        return project;
    }

    /// <summary>
    /// The video location ends with a separator, as the name is simply appended. Clips lie there
    /// under their bare file name, whatever folder their url has. Copying the same name twice
    /// throws.
    /// </summary>
    private void Put(Project project, string name, string clip)
    {
        Directory.CreateDirectory(project.getVideoLocation(_fx.Runtime.AppInfo));
        File.Copy(clip, project.getVideoLocation(_fx.Runtime.AppInfo) + name);
    }

    /// <summary>
    /// Builds the scene by hand and returns the parts the tests look at. The argument is the
    /// soundtrack position in seconds, from which the start frame of a clip follows.
    /// </summary>
    private Clip Build(float audioSeconds = 0)
    {
        var canvas = _fx.Create("ClipCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        // The player starts inactive: showing it is the controller's job, and it must stay hidden
        // when there are no clips.
        var player = _fx.Create("Video", canvas.Transform, active: false);
        player.AddComponent<UiRect>();
        player.AddComponent<RawImage>();
        player.AddComponent<UiGroup>();
        var video = player.AddComponent<VideoPlayer>();
        var onUi = player.AddComponent<VideoOnUI>();
        var fade = _fx.Create("Fade", canvas.Transform).AddComponent<UiGroup>();
        onUi.canvasGroup = fade;
        onUi.videoHasEnded = new BoolVariable();
        var row = _fx.Create("Buttons", canvas.Transform);
        row.AddComponent<UiRect>();
        var template = _fx.Create("Clip Button", canvas.Transform, active: false);
        template.AddComponent<UiRect>();
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        _fx.Create("Label", template.Transform).AddComponent<Text>();
        var endPanel = _fx.Create("End Panel", canvas.Transform, active: false);
        var empty = _fx.Create("No Clips", canvas.Transform, active: false);
        var theEnd = canvas.AddComponent<TheEnd>();
        theEnd.endPanelAndroid = endPanel;
        var audio = _fx.Create("Soundtrack").AddComponent<AudioSource>();
        audio.playOnAwake = false;
        // 20 seconds of mono silence, longer than either clip.
        audio.clip = AudioClip.FromSamples(new float[44100 * 20], 1, 44100);
        audio.Time = audioSeconds;

        // The holder stays inactive until the fields are set, so that the controller doesn't start
        // up with empty references.
        var holder = _fx.Create("Clip Scene", active: false);
        var controller = holder.AddComponent<Solvane2DController>();
        controller.videoPlayer = video;
        controller.buttonsContainer = row;
        controller.cameraButton = template;
        controller.audioSource = audio;
        controller.theEnd = theEnd;
        controller.emptyMessage = empty;
        holder.SetActive(true);
        _fx.Host.Step();
        return new Clip(controller, video, onUi, fade, endPanel, empty, audio);
    }

    private static string[] Labels(Solvane2DController c) => c.buttons.Select(b => b.GetComponent<Button>()!.Label!.text).ToArray();

    private static bool[] Interactable(Solvane2DController c) => c.buttons.Select(b => b.GetComponent<Button>()!.interactable).ToArray();

    [Fact]
    public void Three_clips_give_buttons_1_2_3_with_the_first_playing_and_a_press_moves_the_disabled_button()
    {
        // Mixes urls with and without a folder; all three must resolve to files directly in the
        // video location, in the listed order.
        var project = Started("clips/solvane/clip1.mp4", "clips/solvane/clip2.mp4", "clip3.mp4");
        foreach (var name in new[] { "clip1.mp4", "clip2.mp4", "clip3.mp4" }) Put(project, name, _clips.Short);
        var clip = Build();

        var folder = project.getVideoLocation(_fx.Runtime.AppInfo);
        Assert.Equal([folder + "clip1.mp4", folder + "clip2.mp4", folder + "clip3.mp4"], clip.Controller.videos);
        Assert.Equal(["1", "2", "3"], Labels(clip.Controller));
        // The button of the clip being played is the disabled one, so a clip can't be chosen again
        // while it is current.
        Assert.Equal([false, true, true], Interactable(clip.Controller));
        Assert.Equal(folder + "clip1.mp4", clip.Player.Url);
        Assert.True(clip.Player.SceneObject.ActiveSelf);
        Assert.True(_fx.WaitFor(() => _fx.Logged(LogLevel.Info, "Video prepared: True")));
        Assert.True(clip.Player.IsPlaying);

        clip.Controller.buttons[1].GetComponent<Button>()!.OnPointerClick(default!);
        Assert.Equal([true, false, true], Interactable(clip.Controller));
        Assert.Equal(folder + "clip2.mp4", clip.Player.Url);
    }

    [Fact]
    public void Quick_presses_on_the_clip_buttons_start_one_playback_of_the_last_clip_chosen()
    {
        var project = Started("clip1.mp4", "clip2.mp4", "clip3.mp4");
        foreach (var name in new[] { "clip1.mp4", "clip2.mp4", "clip3.mp4" }) Put(project, name, _clips.Short);
        var clip = Build(audioSeconds: 2);
        Assert.True(_fx.WaitFor(() => _fx.Logged(LogLevel.Info, "Video prepared: True")));
        _fx.Host.StepSeconds(0.6);

        // The first clip has logged its preparation once by now, which is the baseline for the
        // count after the presses.
        var prepared = 1;
        // Presses come one frame apart, so a new choice arrives while the one before may still be
        // preparing. The last is index 2, the third clip.
        foreach (var button in new[] { 1, 2, 1, 2 })
        {
            clip.Controller.buttons[button].GetComponent<Button>()!.OnPointerClick(default!);
            _fx.Host.Step();
        }
        int Prepared() => _fx.Log.Messages(LogLevel.Info).Count(m => m == "Video prepared: True");
        Assert.True(_fx.WaitFor(() => Prepared() > prepared && clip.Player.IsPlaying));
        // Two more seconds give any superseded press time to start a playback of its own, which
        // would push the count past 2.
        _fx.Host.StepSeconds(2);

        Assert.Equal(prepared + 1, Prepared());
        Assert.Equal(clip.Controller.videos[2], clip.Player.Url);
        Assert.True(clip.Player.IsPlaying);
        Assert.Equal(1, clip.Player.GetComponent<UiGroup>()!.alpha);
    }

    // A switch keeps the picture: every frame from the press until the new clip plays shows the clip before (the
    // player keeps its texture), at full opacity, never a blank.
    [Fact]
    public void A_clip_chosen_with_the_soundtrack_at_12_5_seconds_starts_at_frame_405_without_a_blank_frame()
    {
        var project = Started("clips/solvane/clip1.mp4", "clips/solvane/clip2.mp4");
        Put(project, "clip1.mp4", _clips.Long);
        Put(project, "clip2.mp4", _clips.Long);
        var clip = Build(audioSeconds: 12.5f);
        Assert.True(_fx.WaitFor(() => _fx.Logged(LogLevel.Info, "Video prepared: True")));
        _fx.Host.StepSeconds(0.6);
        var group = clip.Player.GetComponent<UiGroup>()!;
        var image = clip.Player.GetComponent<RawImage>()!;
        Assert.Equal(1, group.alpha);

        clip.Controller.ChangeVideo(clip.Controller.videos[1]);
        var frames = 0;
        // The condition runs once before the first step, so the checks cover the moment of the
        // press as well as each frame up to playback.
        Assert.True(_fx.WaitFor(() =>
        {
            Assert.Equal(1, group.alpha);
            Assert.NotNull(image.texture);
            Assert.False(image.texture!.IsDestroyed);
            frames++;
            return clip.Player.IsPlaying;
        }));
        // Guards the test itself: had the clip been playing at the first check, the loop would
        // have proved nothing about the frames between.
        Assert.True(frames > 1);
        // A clip runs one second ahead of the soundtrack: 12.5 * 30 + 30 = 405. The upper bound
        // allows for frames shown before the check.
        Assert.InRange(clip.Player.Frame, 405, 407);
    }

    // After the end (the soundtrack over, the end panel up) a clip's button, or the panel's replay, starts the clips
    // again with the soundtrack from its start.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_end_a_clip_or_the_replay_starts_again_with_the_soundtrack_from_its_start(bool replay)
    {
        var project = Started("clip1.mp4", "clip2.mp4");
        Put(project, "clip1.mp4", _clips.Long);
        Put(project, "clip2.mp4", _clips.Long);
        // From 12 s the clip starts near frame 12 * 30 + 30 = 390 of 420, so the end comes soon.
        var clip = Build(audioSeconds: 12);
        Assert.True(_fx.WaitFor(() => clip.EndPanel.ActiveSelf));

        if (replay) clip.Controller.Replay();
        else clip.Controller.buttons[1].GetComponent<Button>()!.OnPointerClick(default!);

        // No frame is stepped between the press and these checks, so hiding the panel and
        // rewinding the soundtrack must happen within the call.
        Assert.False(clip.EndPanel.ActiveSelf);
        Assert.True(clip.Audio.IsPlaying);
        Assert.InRange(clip.Audio.Time, 0, 0.1);
        // The clip follows the soundtrack begun again, however long the clip took to prepare meanwhile.
        Assert.True(_fx.WaitFor(() => clip.Player.IsPlaying));
        // The expected frame is the soundtrack time * 30 + 30, with the picture allowed 8 frames
        // behind and 2 ahead. At 0.5 s that is 45, so 37 to 47 passes.
        Assert.InRange(clip.Player.Frame, clip.Audio.Time * 30 + 30 - 8, clip.Audio.Time * 30 + 30 + 2);
        // Replay goes back to the first clip, while the button keeps to its own clip, the second.
        Assert.Equal(clip.Controller.videos[replay ? 0 : 1], clip.Player.Url);
        Assert.Equal(replay ? [false, true] : [true, false], Interactable(clip.Controller));
    }

    [Theory]
    [InlineData(VideoOnUI.FadeFrame)]
    [InlineData(VideoOnUI.FadeFrame + 5)]
    public void Without_a_soundtrack_the_clip_fades_in_from_frame_60_and_its_end_shows_the_end_panel(long shown)
    {
        var project = Started("clips/solvane/clip1.mp4");
        Put(project, "clip1.mp4", _clips.Short);
        var clip = Build();
        Assert.Equal(0, clip.Fade.alpha);
        Assert.False(clip.OnUi.videoHasEnded!.Value);

        Assert.True(_fx.WaitFor(() => clip.Player.IsPlaying));
        // Frame 60 itself, or a frame past it when a busy player skipped 60.
        clip.Player.SeekToFrame(shown);
        // Frame 60 or 65 of 90 leaves about a second to play, in which the fade has to reach full
        // opacity before the end is reported.
        Assert.True(_fx.WaitFor(() => clip.OnUi.videoHasEnded.Value));
        Assert.True(clip.Fade.alpha >= 1);
        // The panel gets a wait of its own, as it may appear in a later frame than the ended flag.
        Assert.True(_fx.WaitFor(() => clip.EndPanel.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_project_without_clips_on_the_device_shows_a_message_instead_of_an_empty_player(bool listedButMissing)
    {
        // Nothing is copied to the device in either case: the project lists two clips without
        // files, or no clips at all.
        if (listedButMissing) Started("clips/solvane/clip1.mp4", "clips/solvane/clip2.mp4");
        else Started();
        var clip = Build();

        Assert.True(clip.Empty.ActiveSelf);
        Assert.False(clip.Player.SceneObject.ActiveSelf);
        Assert.Empty(clip.Controller.buttons);
        Assert.Contains(_fx.Log.Messages(LogLevel.Warning), m => m.StartsWith("Clip scene: the project Solvane 2D has no Video files on the device"));
        // Each listed clip without a file gives one warning of its own, on top of the general one
        // that both cases log.
        Assert.Equal(listedButMissing ? 2 : 0, _fx.Log.Messages(LogLevel.Warning).Count(m => m.EndsWith("is not on the device; its button is left out")));
    }
}
