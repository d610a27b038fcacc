using System.Numerics;
using Encore.Authoring.Demo;
using Encore.Authoring.Packing;
using Encore.Authoring.Volumetric;
using Encore.Engine.Assets;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Layout;

namespace Encore.App.Tests.Experiences;

/// <summary>
/// The track scenes of the content project, loaded from a copy of it with stand-in soundtracks, beside the
/// shipped data (the room, the performer material, the reference images).
/// </summary>
public sealed class TrackScenesTests : IDisposable
{
    private readonly ExperienceFixture _fx = new();
    private readonly string _project;

    public TrackScenesTests()
    {
        _project = Path.Combine(_fx.DataFolder, "Project");
        // Working on a copy inside the fixture's data folder keeps the generated soundtracks out
        // of the build output.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Demo", "Project"), _project);
        // Each clip description gets a sound file of the same base name, so name.clip.json yields
        // name.ogg; the content is WAV despite the extension.
        foreach (var clip in Directory.GetFiles(Path.Combine(_project, "Audio"), "*.clip.json"))
            Soundtrack.WriteWav(clip.Replace(".clip.json", ".ogg"), 4);
        // The app's component types must be known before a scene that uses them is loaded.
        _fx.Runtime.Types.Include(AppComponents.Assembly);
        var project = new FolderSource(_project);
        var shipped = new FolderSource(ShippedData());
        // Both sources go into both registries, since a scene from the project also draws on
        // shipped assets.
        _fx.Runtime.Scenes.AddSource(project);
        _fx.Runtime.Scenes.AddSource(shipped);
        _fx.Runtime.Assets.AddSource(project);
        _fx.Runtime.Assets.AddSource(shipped);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A new track scene belongs here and in the expected bundle names below.
    /// </summary>
    public static TheoryData<string> Scenes => new() { "solvane", "solvane2d", "vellmoor", "vellmoorpreview", "tamrisk", "tamriskpreview" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_track_scene_loads_and_runs_without_errors(string scene)
    {
        // Tamrisk's room opens with the cover in view, so its performer starts at once: its sequence is on the device.
        foreach (var sequence in new[] { "tamrisk", "tamrisk_preview" })
            FourDsWriter.Write(Path.Combine(_fx.Runtime.AppInfo.AppDataFolder, sequence + ".4ds"), new PerformerSequence(30, 30, 64, 600));
        Load(scene);
        _fx.Host.StepSeconds(2);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_content_project_names_one_bundle_per_track_scene_with_its_soundtrack()
    {
        var project = ContentProject.Read(_project);
        // Sorting the names makes the check independent of the order in which the project lists
        // its bundles.
        Assert.Equal(["solvane", "solvane2d", "tamrisk", "tamriskpreview", "vellmoor", "vellmoorpreview"], project.Bundles.Select(b => b.name).Order().ToArray());
        Assert.All(project.Bundles, b => Assert.Equal([b.name], b.scenes));
        Assert.Contains("Audio/vellmoor_preview.ogg", project.Bundles.Single(b => b.name == "vellmoorpreview").assets);
    }

    [Fact]
    public void In_vellmoor_the_floor_is_found_a_tap_places_the_performer_and_it_plays_in_step_with_its_soundtrack()
    {
        // The performer's sequence has to exist under the scene's name before the scene loads and
        // its player looks for it.
        FourDsWriter.Write(Path.Combine(_fx.Runtime.AppInfo.AppDataFolder, "vellmoor.4ds"), new PerformerSequence(90, 30, 64, 600));
        Load("vellmoor");
        var controller = _fx.Runtime.Scenes.FindComponents<VellmoorController>().Single();
        // The floor is detected over several frames; the two frames after it let the placement
        // preview appear.
        Assert.True(_fx.Host.RunUntil(() => controller.planeFound, maxFrames: 600));
        _fx.Host.Step(2);
        Assert.True(_fx.Runtime.Scenes.Find("Placement Preview")!.ActiveSelf);

        _fx.Tap(new Vector2(270, 480));

        Assert.True(controller.placed);
        var performer = _fx.Runtime.Scenes.Find("Performer")!;
        Assert.True(performer.ActiveInHierarchy);
        var player = performer.GetComponent<Plugin4DS>()!;
        // A model id beyond 10 shows that playback advances and is not stuck on its first model.
        Assert.True(_fx.WaitFor(() => player._lastModelId > 10));
        Assert.True(performer.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying);
        Assert.True(_fx.Runtime.Scenes.Find("Record Controls")!.ActiveInHierarchy);
        Assert.Empty(Errors());
    }

    // Once placed, at life size and at GIANT (one factor in both tracks), the view turns to the performer: every
    // vertex of the body it shows over a few seconds of its dance lies in the picture, clear of the size switch at
    // the top and the record button at the bottom. GIANT is taken from the room's far side, where the view starts.
    [Theory]
    [InlineData("vellmoor", false)]
    [InlineData("vellmoor", true)]
    [InlineData("solvane", false)]
    [InlineData("solvane", true)]
    public void The_placed_performer_is_in_view_head_to_toe_at_life_size_and_at_giant(string scene, bool giant)
    {
        var style = scene == "vellmoor" ? Authoring.Demo.Performer.PerformerStyle.Vellmoor : Authoring.Demo.Performer.PerformerStyle.Solvane;
        FourDsWriter.Write(Path.Combine(_fx.Runtime.AppInfo.AppDataFolder, scene + ".4ds"), new PerformerSequence(170, 30, 64, 800, style));
        Load(scene);
        var controller = _fx.Runtime.Scenes.FindComponents<PerformanceExperience>().Single();
        PlaceAtTheCentre(controller);
        if (giant) SizeButton("Large").Activate();
        var performer = _fx.Runtime.Scenes.Find("Performer")!;
        var player = performer.GetComponent<Plugin4DS>()!;
        Assert.True(_fx.WaitFor(() => player._lastModelId >= 0));
        _fx.Host.StepSeconds(1);

        var camera = _fx.Runtime.Scenes.FindComponents<Engine.Rendering.Camera>().Single(c => c.SceneObject.Name == "Device Camera");
        var height = 0f;
        // A whole loop of the dance, turns and jumps included.
        for (var sample = 0; sample < 22; sample++)
        {
            var mesh = performer.GetComponent<Engine.Rendering.Meshes.MeshFilter>()!.SharedMesh!;
            var toWorld = performer.Transform.LocalToWorld;
            float top = float.MaxValue, bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
            foreach (var vertex in mesh.Vertices)
            {
                var screen = camera.WorldToScreenPoint(Vector3.Transform(vertex, toWorld));
                Assert.True(screen.Z > camera.NearClipPlane);
                (top, bottom) = (MathF.Min(top, screen.Y), MathF.Max(bottom, screen.Y));
                (left, right) = (MathF.Min(left, screen.X), MathF.Max(right, screen.X));
            }
            Assert.True(top >= ClearOfTheSwitch && bottom <= ClearOfTheRecordButton && left >= 0 && right <= camera.PixelWidth,
                $"{scene} {(giant ? "GIANT" : "life size")} at frame {player._lastModelId}: the body spans x {left:F0} to {right:F0}, y {top:F0} to {bottom:F0} of {camera.PixelWidth} x {camera.PixelHeight}");
            height = MathF.Max(height, bottom - top);
            _fx.Host.StepSeconds(0.25);
        }
        // Framed, not lost in the distance: the body takes nearly half the picture's height or more.
        Assert.True(height > camera.PixelHeight * 0.45f, $"the body is {height:F0} px tall");
    }

    // The placement disc at either size is a mark on the floor in front of the fan, not a tint over the whole view.
    [Theory]
    [InlineData("vellmoor", false)]
    [InlineData("vellmoor", true)]
    [InlineData("solvane", true)]
    public void The_placement_disc_covers_a_part_of_the_view_at_either_size(string scene, bool giant)
    {
        Load(scene);
        var controller = _fx.Runtime.Scenes.FindComponents<PerformanceExperience>().Single();
        Assert.True(_fx.Host.RunUntil(() => controller.planeFound, maxFrames: 600));
        if (giant) SizeButton("Large").Activate();
        _fx.Host.Step(3);

        var disc = _fx.Runtime.Scenes.FindComponents<FloorDecal>().Single(d => d.shape == FloorDecal.Shape.Disc);
        var radius = disc.radius * disc.Transform.LossyScale.X;
        var camera = _fx.Runtime.Scenes.FindComponents<Engine.Rendering.Camera>().Single(c => c.SceneObject.Name == "Device Camera");
        var centre = disc.Transform.Position;
        var eye = camera.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(centre.X, centre.Z)) > radius * 1.5f, "the fan stands outside the disc");
        var rim = Enumerable.Range(0, 64).Select(i => camera.WorldToScreenPoint(centre + radius * new Vector3(MathF.Cos(i * MathF.Tau / 64), 0, MathF.Sin(i * MathF.Tau / 64)))).ToArray();
        Assert.All(rim, p => Assert.True(p.Z > 0));
        var area = MathF.Abs(rim.Select((p, i) => p.X * rim[(i + 1) % rim.Length].Y - rim[(i + 1) % rim.Length].X * p.Y).Sum()) / 2;
        Assert.InRange(area / (camera.PixelWidth * camera.PixelHeight), 0.02f, 0.3f);
    }

    // The end sheet fits what it holds: title, caption, NOG EEN KEER and back, with the recording's thumbnail and
    // its buttons only when there is one; its parts stack without overlapping and without an empty band. While it
    // shows, the size switch (or the cover's size slider), the help button and a help card left open are gone; NOG EEN
    // KEER brings them back and plays the performance from its first frame.
    [Theory]
    [InlineData("vellmoor", "Size Switch", false)]
    [InlineData("vellmoor", "Size Switch", true)]
    [InlineData("tamrisk", "Resize", false)]
    public void The_end_sheet_fits_its_parts_hides_the_controls_above_and_replays_from_the_start(string scene, string sizeControl, bool recorded)
    {
        FourDsWriter.Write(Path.Combine(_fx.Runtime.AppInfo.AppDataFolder, scene + ".4ds"), new PerformerSequence(120, 30, 64, 600));
        Load(scene);
        _fx.Host.Step(3);
        var size = _fx.Runtime.Scenes.Find(sizeControl) ?? _fx.Runtime.Scenes.Find("ClipCanvas")!.Transform.Find(sizeControl)!.SceneObject;
        size.SetActive(true);
        var help = _fx.Runtime.Scenes.Find("Help")!;
        var theEnd = _fx.Runtime.Scenes.FindComponents<TheEnd>().Single();
        var sheet = theEnd.endPanelAndroid!;
        Assert.NotNull(sheet.GetComponent<VerticalStack>());
        if (_fx.Runtime.Scenes.FindComponents<PerformanceExperience>().SingleOrDefault() is { } floor)
        {
            PlaceAtTheCentre(floor);
        }
        Plugin4DS? player = null;
        Assert.True(_fx.WaitFor(() => (player = _fx.Runtime.Scenes.FindComponents<Plugin4DS>().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy)) is { IsInitialized: true, CurrentFrame: > 40 }));
        if (recorded) _fx.Runtime.Scenes.FindComponents<RecordingController>().Single().hasRecorded = true;
        var card = help.Transform.Parent!.Find("Help Card")!.SceneObject;
        card.SetActive(true);

        theEnd.TriggerTheEnd();
        _fx.Host.Step(2);

        Assert.True(sheet.ActiveSelf);
        Assert.False(size.ActiveSelf);
        Assert.False(help.ActiveSelf);
        Assert.False(card.ActiveSelf);
        var parts = sheet.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<UiRect>()!.ScreenRect).ToArray();
        var frame = sheet.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(recorded ? 5 : 4, parts.Length);
        for (var i = 1; i < parts.Length; i++)
            Assert.InRange(parts[i].Y - (parts[i - 1].Y + parts[i - 1].Height), 4, 24); // stacked, no overlap, no gap
        Assert.InRange(parts[0].Y - frame.Y, 16, 48);
        Assert.InRange(_fx.Runtime.AppInfo.ScreenHeight - (parts[^1].Y + parts[^1].Height), 16, 48);
        Assert.True(frame.Height - 48 < (recorded ? 520 : 300), $"the sheet is {frame.Height - 48} px tall");

        _fx.Runtime.Scenes.FindComponents<Engine.UI.Interaction.Button>().Single(b => b.SceneObject.Name == "Replay").Activate();
        _fx.Host.Step(2);
        Assert.False(sheet.ActiveSelf);
        Assert.True(size.ActiveSelf);
        Assert.True(help.ActiveSelf);
        Assert.True(_fx.WaitFor(() => player!.CurrentFrame is >= 0 and < 20));
        Assert.True(_fx.Logged(LogLevel.Info, "Replay: 1 performance(s) from the start"));

        // Played again, it ends with the sheet at its end, and so after each replay.
        for (var replay = 0; replay < 2; replay++)
        {
            Assert.True(_fx.WaitFor(() => sheet.ActiveSelf), $"no sheet at the end of play {replay + 2}");
            Assert.False(size.ActiveSelf);
            _fx.Runtime.Scenes.FindComponents<Engine.UI.Interaction.Button>().Single(b => b.SceneObject.Name == "Replay").Activate();
            _fx.Host.Step(2);
            Assert.False(sheet.ActiveSelf);
        }
    }

    // Vellmoor's comet waits beside the performer and flies below the head, never up behind the size switch: the
    // comet and every mark of its flight project below the switch once the view frames the performer.
    [Fact]
    public void Vellmoors_comet_and_its_flight_stay_clear_of_the_size_switch()
    {
        FourDsWriter.Write(Path.Combine(_fx.Runtime.AppInfo.AppDataFolder, "vellmoor.4ds"), new PerformerSequence(60, 30, 64, 600));
        Load("vellmoor");
        PlaceAtTheCentre(_fx.Runtime.Scenes.FindComponents<PerformanceExperience>().Single());
        _fx.Host.StepSeconds(1);

        var camera = _fx.Runtime.Scenes.FindComponents<Engine.Rendering.Camera>().Single(c => c.SceneObject.Name == "Device Camera");
        var points = new[] { _fx.Runtime.Scenes.Find("Comet")! }.Concat(_fx.Runtime.Scenes.Find("Flight Path")!.Transform.Children.Select(c => c.SceneObject));
        foreach (var point in points)
        {
            var screen = camera.WorldToScreenPoint(point.Transform.Position);
            Assert.True(screen.Z <= 0 || screen.Y > ClearOfTheSwitch + 40, $"{point.Name} shows at y {screen.Y:F0}, under the size switch");
        }
    }

    // Waits for the floor and taps the ring at the screen's centre.
    private void PlaceAtTheCentre(PerformanceExperience controller)
    {
        Assert.True(_fx.Host.RunUntil(() => controller.planeFound, maxFrames: 600));
        _fx.Host.Step(2);
        _fx.Tap(new Vector2(270, 480));
        Assert.True(controller.placed);
    }

    // The bottom of the size switch and the top of the record button, in the reference screen's pixels.
    private const float ClearOfTheSwitch = 68, ClearOfTheRecordButton = 852;

    private Engine.UI.Interaction.Button SizeButton(string name) => _fx.Runtime.Scenes.FindComponents<Engine.UI.Interaction.Button>()
        .Single(b => b.SceneObject.Name == name && b.SceneObject.Transform.Parent?.SceneObject.Name == "Size Switch");

    [Fact]
    public void GIANT_is_one_factor_in_every_floor_track()
    {
        var factors = new[] { "vellmoor", "solvane" }.Select(scene =>
        {
            var load = _fx.Runtime.Scenes.LoadSceneAsync(scene);
            Assert.True(_fx.Host.RunUntil(() => load.IsDone, maxFrames: 600));
            _fx.Host.Step(2);
            var controller = load.Scene!.AllObjects().Select(o => o.GetComponent<PerformanceExperience>()).OfType<PerformanceExperience>().Single();
            SizeButton("Large").Activate();
            var factor = controller switch { VellmoorController v => v.scale, SolvaneController s => s.contentScale, _ => 0 };
            var unload = _fx.Runtime.Scenes.UnloadSceneAsync(load.Scene!);
            Assert.True(_fx.Host.RunUntil(() => unload.IsDone, maxFrames: 600));
            return factor;
        }).ToArray();
        Assert.Equal(factors[0], factors[1]);
        Assert.InRange(factors[0], 1.2f, 1.5f);
    }

    // The size switch's labels change whole colours: the one on the white knob dark, the other white.
    [Theory]
    [InlineData("vellmoor")]
    [InlineData("solvane")]
    public void The_size_switch_turns_its_labels_dark_on_the_knob_and_white_beside_it(string scene)
    {
        Load(scene);
        _fx.Host.Step(3);
        var sizeSwitch = _fx.Runtime.Scenes.FindComponents<Engine.UI.Graphics.Text>()
            .Single(t => t.SceneObject.Transform.Parent?.SceneObject.Name == "Large").SceneObject.Transform.Parent!.Parent!.SceneObject;
        var small = sizeSwitch.Transform.Find("Small/Label")!.SceneObject.GetComponent<Engine.UI.Graphics.Text>()!;
        var large = sizeSwitch.Transform.Find("Large/Label")!.SceneObject.GetComponent<Engine.UI.Graphics.Text>()!;
        var animator = sizeSwitch.GetComponent<Engine.Animation.Animator>()!;
        var dark = small.color;
        Assert.True(dark.R < 0.3f && dark.G < 0.3f && dark.B < 0.3f, $"LIFE SIZE starts dark on the knob: {dark}");

        animator.SetTrigger("SlideRight");
        _fx.Host.StepSeconds(0.5);
        Assert.Equal((1f, 1f, 1f), (small.color.R, small.color.G, small.color.B));
        Assert.Equal((dark.R, dark.G, dark.B), (large.color.R, large.color.G, large.color.B));

        animator.SetTrigger("SlideLeft");
        _fx.Host.StepSeconds(0.5);
        Assert.Equal((dark.R, dark.G, dark.B), (small.color.R, small.color.G, small.color.B));
        Assert.Equal((1f, 1f, 1f), (large.color.R, large.color.G, large.color.B));
    }

    // Each performer has the notice that tells a stalled download apart from a frozen performer; hidden until then.
    [Theory]
    [InlineData("vellmoor")]
    [InlineData("vellmoorpreview")]
    [InlineData("tamrisk")]
    [InlineData("solvane")]
    public void The_buffering_notice_watches_the_scenes_performer_in_Dutch_and_starts_hidden(string scene)
    {
        Load(scene);
        _fx.Host.Step(3);
        var notice = _fx.Runtime.Scenes.FindComponents<BufferingNotice4DS>().Single();
        Assert.Equal(scene.Replace("preview", "_preview") + ".4ds", notice._plugin4DS?._sequenceName);
        Assert.False(notice.IsShown);
        var label = notice.SceneObject.Transform.Find("Panel/Text")!.SceneObject.GetComponent<Engine.UI.Graphics.Text>()!;
        Assert.Equal("Het optreden laadt nog…", label.text);
        Assert.NotNull(notice._progressFill);
    }

    [Fact]
    public void In_tamrisk_the_buffering_notice_watches_the_performer_the_cover_brings_not_its_template()
    {
        FourDsWriter.Write(Path.Combine(_fx.Runtime.AppInfo.AppDataFolder, "tamrisk.4ds"), new PerformerSequence(30, 30, 64, 600));
        Load("tamrisk");
        var notice = _fx.Runtime.Scenes.FindComponents<BufferingNotice4DS>().Single();
        Assert.True(_fx.WaitFor(() => notice.Watched() is { IsInitialized: true }));
        var watched = notice.Watched()!;
        Assert.NotSame(notice._plugin4DS, watched);
        Assert.True(watched.SceneObject.ActiveInHierarchy);
        Assert.False(notice._plugin4DS!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("vellmoor")]
    [InlineData("tamrisk")]
    [InlineData("solvane2d")]
    public void Esc_closes_an_open_help_card_first_and_then_leaves_the_experience(string scene)
    {
        Load(scene);
        _fx.Host.Step(3);
        // The card hangs under a differently named canvas depending on the scene. If neither has
        // one, help is null and a single Esc must leave.
        var help = _fx.Runtime.Scenes.Find("ClipCanvas")?.Transform.Find("Help Card")?.SceneObject
                   ?? _fx.Runtime.Scenes.Find("Canvas")?.Transform.Find("Help Card")?.SceneObject;
        help?.SetActive(true);
        _fx.Host.Step();

        PressEscape();
        if (help is not null)
        {
            // The first press only closes the card, with no pop so far; the second one leaves,
            // which brings the count to 1.
            Assert.False(help.ActiveSelf);
            Assert.Equal(0, _fx.Pops);
            PressEscape();
        }
        Assert.Equal(1, _fx.Pops);
    }

    private void PressEscape()
    {
        // Press and release each get a frame of their own, so a second call is seen as a new
        // press.
        _fx.Runtime.Input.Simulated.KeyDown(Engine.Input.Key.Escape);
        _fx.Host.Step();
        _fx.Runtime.Input.Simulated.KeyUp(Engine.Input.Key.Escape);
        _fx.Host.Step();
    }

    // A headless runtime decodes no pictures: its sprites say so, which is not a fault of the scenes.
    private IEnumerable<string> Errors() => _fx.Log.Messages(LogLevel.Error).Where(m => !m.Contains("no picture decoder in this runtime"));

    /// <summary>
    /// Loading is asynchronous, so frames are stepped until it is done, at most 600. The load error
    /// becomes the assertion message, which names the cause when a scene fails.
    /// </summary>
    private void Load(string scene)
    {
        var load = _fx.Runtime.Scenes.LoadSceneAsync(scene);
        Assert.True(_fx.Host.RunUntil(() => load.IsDone, maxFrames: 600));
        Assert.True(load.Succeeded, load.Error);
        _fx.Runtime.Scenes.SetActiveScene(load.Scene!);
    }

    /// <summary>
    /// Walks up from the test binaries and takes the nearest ancestor containing the folder, so the
    /// depth of the build output does not matter. Reaching the root without a match throws, because
    /// the scenes cannot run without this data.
    /// </summary>
    private static string ShippedData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var data = Path.Combine(dir.FullName, "src", "Encore.Desktop", "Data");
            if (Directory.Exists(data)) return data;
        }
        throw new DirectoryNotFoundException("the desktop's shipped data folder (src/Encore.Desktop/Data) is not above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder structure: a file in from/Audio lands in
            // to/Audio, whose folder is created first if needed. Empty folders are not carried
            // over.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying does not overwrite, so a target file that already exists throws; the
            // destination must be fresh.
            File.Copy(file, target);
        }
    }
}
