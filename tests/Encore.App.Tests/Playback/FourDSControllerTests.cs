/*
 * Drives FourDSController next to a Plugin4DS player on one object in a headless host and checks
 * what it reports about actions, loop points and the near end. Most tests write the player's frame
 * number by hand and step the host once, so the controller compares that number with the one it
 * saw before, with no decoder timing involved. Responses made by Note append their name to one
 * shared list, which lets a test assert both which events fired and their order. Build has already
 * run the first frame when it returns, so anything due on that frame is in the list before the
 * first StepAt.
 */
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Responses;
using Encore.Engine.Scenes;
using Encore.TestKit;

namespace Encore.App.Tests.Playback;

public sealed class FourDSControllerTests : IDisposable
{
    private readonly PlaybackFixture _fx = new();
    /// <summary>
    /// Names in the order their responses were invoked. xUnit creates a new instance for each test,
    /// so the list starts empty unless Build's first frame fires something.
    /// </summary>
    private readonly List<string> _fired = new();

    /// <summary>
    /// The near-end test depends on this length: its boundary of 440 is for a sequence of 500
    /// frames.
    /// </summary>
    public FourDSControllerTests() => _fx.Files.Write("take.4ds", new WideSequence(vertices: 8, frameCount: 500));

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each call returns a distinct object, even for the same name, so two actions share a response
    /// only when a test passes the same instance to both.
    /// </summary>
    private BoundResponses Note(string name)
    {
        var responses = new BoundResponses();
        responses.AddListener(() => _fired.Add(name));
        return responses;
    }

    /// <summary>
    /// Configures the controller while its object is still inactive, so the actions, loop flag and
    /// listeners are in place before anything is enabled. The player does not play by itself; a
    /// test has to start it or set its frame number.
    /// </summary>
    private (Plugin4DS Player, FourDSController Controller) Build(string file = "take.4ds", bool loop = false, params FramesAction[] actions)
    {
        // The callback below runs inside the call to Player, before the object is activated, so
        // the field is assigned by the time it is returned.
        FourDSController controller = null!;
        var player = _fx.Player(file, alongside: obj =>
        {
            controller = obj.AddComponent<FourDSController>();
            controller.m_ActionsOnFrames = actions;
            controller.m_Loop = loop;
            controller.m_DefaultMat = new Material("_BaseMap") { Name = "Default" };
            controller.LoopPointReached = Note("loop");
            controller.LoopPointAlmostReached = Note("almost");
        });
        // Runs the first frame, on which actions below zero fire and the default material is
        // assigned.
        _fx.Host.Step();
        return (player, controller);
    }

    /// <summary>
    /// Makes the controller see a chosen frame at the next step without waiting for the decoder to
    /// deliver it. A number lower than the one before reads as a loop point.
    /// </summary>
    private void StepAt(Plugin4DS player, int frame)
    {
        player._lastModelId = frame;
        _fx.Host.Step();
    }

    /// <summary>
    /// The comparison is strict: with an action at 10, frame 10 fires nothing, frame 11 fires it,
    /// and frame 12 finds it already triggered.
    /// </summary>
    [Fact]
    public void An_action_fires_once_the_frame_is_past_it_not_at_it()
    {
        var (player, _) = Build(actions: new FramesAction { frames = 10, triggerOnFrames = Note("ten") });
        StepAt(player, 10);
        Assert.Empty(_fired);
        StepAt(player, 11);
        StepAt(player, 12);
        Assert.Equal(new[] { "ten" }, _fired);
        Assert.Contains("Action wasn't triggered", _fx.Log.Messages(LogLevel.Info));
        Assert.Contains("triggered", _fx.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Two entries count as equal when both frame and response match. "first" and "same" share
    /// frame -1 but differ in response, so both fire, while the second "same" is dropped. The last
    /// entry has no response set, yet it is still recorded, which gives three triggered entries out
    /// of four.
    /// </summary>
    [Fact]
    public void Actions_below_zero_fire_on_the_first_frame_and_equal_entries_fire_once_in_order()
    {
        var shared = Note("same");
        var (_, controller) = Build(actions:
        [
            new FramesAction { frames = -1, triggerOnFrames = Note("first") },
            new FramesAction { frames = -1, triggerOnFrames = shared },
            new FramesAction { frames = -1, triggerOnFrames = shared },
            new FramesAction { frames = -0.5f },
        ]);
        Assert.Equal(new[] { "first", "same" }, _fired);
        Assert.Equal(3, controller.m_Triggered.Count);
    }

    /// <summary>
    /// The fixture gives the renderer a material of its own when none is passed, so finding the
    /// controller's instance there proves it was replaced.
    /// </summary>
    [Fact]
    public void The_first_frame_gives_the_renderer_the_default_material()
    {
        var (player, controller) = Build();
        Assert.Same(controller.m_DefaultMat, player.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Frame 440 is still silent and 441 reports. The drop to 2 is a loop point, and 480 lies past
    /// the boundary again, yet no second "almost" follows: the report is not rearmed by looping.
    /// </summary>
    [Fact]
    public void The_near_end_fires_once_past_frame_440_of_500_and_never_again()
    {
        var (player, _) = Build(loop: true);
        StepAt(player, 440);
        Assert.Empty(_fired);
        StepAt(player, 441);
        Assert.Equal(new[] { "almost" }, _fired);
        Assert.Single(_fx.Log.Messages(LogLevel.Warning), "Looppoint almost reached");
        StepAt(player, 2);
        StepAt(player, 480);
        Assert.Equal(new[] { "almost", "loop" }, _fired);
    }

    /// <summary>
    /// Build's own step is the only frame run here, so the report needs no frame number to be set.
    /// </summary>
    [Fact]
    public void A_player_without_frames_reports_the_near_end_on_the_first_frame()
    {
        Build(file: "absent.4ds");
        Assert.Equal(new[] { "almost" }, _fired);
    }

    /// <summary>
    /// A sequence that is still opening must not be taken for one without frames, which would
    /// report the near end at once. The action at -1 would otherwise fire on the first frame, so
    /// its silence shows that the controller waits for the open.
    /// </summary>
    [Fact]
    public void A_sequence_still_opening_reports_no_near_end_and_fires_no_action_until_it_is_open()
    {
        using var server = new RangeFileServer(new() { ["take.4ds"] = [] }, new ServerBehaviour(Stalls: true));
        var player = _fx.Player(server.BaseUrl + "take.4ds", autoPlay: true, configure: p => p._sourceType = SOURCE_TYPE.Network, alongside: obj =>
        {
            var controller = obj.AddComponent<FourDSController>();
            controller.m_ActionsOnFrames = [new FramesAction { frames = -1, triggerOnFrames = Note("start") }];
            controller.LoopPointAlmostReached = Note("almost");
        });
        _fx.Host.Step(5);
        Assert.True(player.IsOpening);
        Assert.Empty(_fired);
        Assert.DoesNotContain("Looppoint almost reached", _fx.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_loop_point_the_actions_below_the_new_frame_fire_again_in_the_same_pass(bool loop)
    {
        // Going from 200 to 7 fires "loop" first, then "five" because 5 is below 7; "hundred"
        // stays silent until frame 100 is passed again.
        var (player, controller) = Build(loop: loop, actions:
        [
            new FramesAction { frames = 5, triggerOnFrames = Note("five") },
            new FramesAction { frames = 100, triggerOnFrames = Note("hundred") },
        ]);
        StepAt(player, 200);
        Assert.Equal(new[] { "five", "hundred" }, _fired);
        _fired.Clear();

        StepAt(player, 7);
        Assert.Equal(new[] { "loop", "five" }, _fired);
        Assert.Contains("Looppoint reached: 7 / 200", _fx.Log.Messages(LogLevel.Warning));
        Assert.Equal(loop, player.IsInitialized);
        // Build never starts playback, so a playing player here was started by the controller when
        // it reopened the sequence.
        Assert.Equal(loop, player.IsPlaying);
        // Closed, the frame stays where the wrap was seen; reopened, it counts from the start again.
        Assert.Equal(loop ? 0 : 7, controller.m_LastActiveFrame);

        _fx.Host.Step(3);
        Assert.Equal(new[] { "loop", "five" }, _fired);
    }

    /// <summary>
    /// The action at -1 fires on Build's first frame and once more after the drop from 50 to 3,
    /// because the loop point clears what had been triggered.
    /// </summary>
    [Fact]
    public void With_loop_set_playing_again_opens_the_sequence_anew()
    {
        var (player, controller) = Build(loop: true, actions: new FramesAction { frames = -1, triggerOnFrames = Note("start") });
        player.Play(true);
        StepAt(player, 50);
        StepAt(player, 3);
        Assert.True(player.IsInitialized);
        Assert.True(player.IsPlaying);
        Assert.True(player._isSequenceTriggerON);
        Assert.Equal(new[] { "start", "loop", "start" }, _fired);
        Assert.True(_fx.Host.RunUntil(() => player._lastModelId >= 0, maxFrames: 2000));
    }

    // Played for real across three loop points, watched every frame, with the controller updated before or after
    // the player and the sequence read from a file or a URL.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_looping_performance_reports_each_loop_once_and_keeps_a_model_on_screen(bool controllerFirst, bool fromUrl)
    {
        _fx.Files.Write("short.4ds", new WideSequence(vertices: 8, frameCount: 12));
        using var server = new RangeFileServer(new() { ["short.4ds"] = File.ReadAllBytes(Path.Combine(_fx.Files.Folder, "short.4ds")) });
        var obj = new SceneObject("Performer", _fx.Scene);
        obj.SetActive(false);
        var filter = obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        FourDSController controller = null!;
        // The order in which the two components are added decides which one is updated first, so
        // exactly one of these two branches adds the controller.
        if (controllerFirst) controller = obj.AddComponent<FourDSController>();
        var player = obj.AddComponent<Plugin4DS>();
        if (!controllerFirst) controller = obj.AddComponent<FourDSController>();
        player._sequenceName = fromUrl ? server.BaseUrl + "short.4ds" : "short.4ds";
        player._sourceType = fromUrl ? SOURCE_TYPE.Network : SOURCE_TYPE.Local;
        player._mainDataPath = _fx.Files.Folder + "/";
        // The range starts past frame 0, so the frame the wrap goes back to is not where a fresh opening counts from.
        player._activeRangeMin = 2;
        controller.m_Loop = true;
        controller.m_DefaultMat = new Material("_BaseMap");

        // Every upload and every loop point in order; a loop is "wrap / last frame seen before it".
        var events = new List<string>();
        var kept = new List<Mesh>();
        var blank = new List<string>();
        player.OnNewModel += () =>
        {
            if (player._lastModelId < 0) blank.Add($"a model without a frame after {kept.Count} loop points");
            events.Add("model " + player._lastModelId);
        };
        // Runs while the loop point is being reported, when the controller still holds the last
        // frame before the wrap. The mesh on screen is kept so that its release can be checked at
        // the end.
        controller.LoopPointReached.AddListener(() =>
        {
            kept.Add(filter.SharedMesh!);
            events.Add($"loop {player.CurrentFrame} / {controller.m_LastActiveFrame}");
        });
        obj.SetActive(true);
        var material = controller.m_DefaultMat;

        Assert.True(_fx.Host.RunUntil(() =>
        {
            // Checked on every frame once a loop has been seen: a live mesh must be present,
            // whereas the texture may be missing but not destroyed.
            if (kept.Count > 0 && (filter.SharedMesh is not { IsDestroyed: false } || material.GetTexture("_BaseMap") is { IsDestroyed: true }))
                blank.Add($"nothing shown after {kept.Count} loop points");
            return kept.Count >= 3;
        }, maxFrames: 40_000));
        Assert.Empty(blank);

        // Each loop point's last frame was shown after the loop point before it: no loop is seen twice.
        var loops = events.Select((e, i) => (e, i)).Where(x => x.e.StartsWith("loop", StringComparison.Ordinal)).ToList();
        // Starts at the second loop point, since the first has none before it. With loop events at
        // positions 10 and 21, Skip(11) and Take(10) search positions 11 to 20, the uploads
        // between them.
        for (var l = 1; l < loops.Count; l++)
        {
            var last = loops[l].e[(loops[l].e.IndexOf('/') + 2)..];
            Assert.True(events.Skip(loops[l - 1].i + 1).Take(loops[l].i - loops[l - 1].i - 1).Contains("model " + last),
                "a loop point came without the frames before it being shown: " + string.Join(", ", events));
        }
        // The third mesh is left out because the run stops at the third loop point, when nothing
        // need have replaced it yet.
        Assert.True(kept[0].IsDestroyed && kept[1].IsDestroyed, "a kept mesh is released once a new model replaces it");
        Assert.True(player.IsPlaying);
        Assert.Single(_fx.Log.Messages(LogLevel.Info), m => m.EndsWith(": first frame shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// A loop point is recognised only by the frame number falling, so a deliberate seek back from
    /// 60 to 20 is reported as well. The number is set by hand after the seek to spare the wait for
    /// the decoder.
    /// </summary>
    [Fact]
    public void Jumping_backwards_counts_as_a_loop_point()
    {
        var (player, _) = Build();
        StepAt(player, 60);
        player.GotoFrame(20);
        player._lastModelId = 20;
        _fx.Host.Step();
        Assert.Contains("loop", _fired);
    }

    /// <summary>
    /// Disabling empties the triggered set, so the action fires a second time after enabling even
    /// though the player stays closed.
    /// </summary>
    [Fact]
    public void Disabling_closes_the_player_and_enabling_does_not_reopen_it()
    {
        var (player, controller) = Build(actions: new FramesAction { frames = 1, triggerOnFrames = Note("one") });
        StepAt(player, 2);
        controller.Enabled = false;
        Assert.Contains("on disable", _fx.Log.Messages(LogLevel.Info));
        Assert.False(player.IsInitialized);
        Assert.Empty(controller.m_Triggered);

        controller.Enabled = true;
        _fx.Host.Step();
        Assert.False(player.IsInitialized);
        Assert.Equal(new[] { "one", "one" }, _fired);
    }

    /// <summary>
    /// Show and hide are only required to run without throwing; play and pause must change the
    /// player's state.
    /// </summary>
    [Fact]
    public void Propagated_play_and_pause_drive_the_player()
    {
        var (player, controller) = Build();
        BoundResponses play = new(), pause = new(), show = new(), hide = new();
        controller.PropagateEvents(play, pause, show, hide);
        play.Invoke();
        Assert.True(player.IsPlaying);
        pause.Invoke();
        Assert.False(player.IsPlaying);
        show.Invoke();
        hide.Invoke();
    }
}
