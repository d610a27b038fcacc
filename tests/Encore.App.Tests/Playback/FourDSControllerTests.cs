/*
 * Tests the controller that sits beside a player and raises responses as frames pass, near the end
 * and at a loop point. Build puts both on one object, runs the first frame and returns them;
 * StepAt then writes a frame number into the player and runs one more frame, so most tests need no
 * decoding. Responses made by Note add their name to a shared list, which shows both what fired
 * and in which order. A loop point is a frame number lower than the one seen before. A few tests
 * play for real, to cover reopening the sequence.
 */
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Responses;

namespace Encore.App.Tests.Playback;

public sealed class FourDSControllerTests : IDisposable
{
    private readonly PlaybackFixture _fx = new();
    private readonly List<string> _fired = new();

    /// <summary>
    /// The near-end test depends on these 500 frames: its threshold of 440 is 88 per cent of them.
    /// </summary>
    public FourDSControllerTests() => _fx.Files.Write("take.4ds", new WideSequence(vertices: 8, frameCount: 500));

    public void Dispose() => _fx.Dispose();

    private BoundResponses Note(string name)
    {
        var responses = new BoundResponses();
        responses.AddListener(() => _fired.Add(name));
        return responses;
    }

    /// <summary>
    /// The fixture runs the alongside callback before it activates the object, so the controller
    /// has its actions, material and responses by the time it is created and enabled. The callback
    /// runs inside the Player call, which is why the controller is set when this method returns.
    /// </summary>
    private (Plugin4DS Player, FourDSController Controller) Build(string file = "take.4ds", bool loop = false, params FramesAction[] actions)
    {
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
        _fx.Host.Step();
        return (player, controller);
    }

    /// <summary>
    /// Sets the frame the controller will see at the next step. The player must not be delivering
    /// models of its own, or one could replace the number.
    /// </summary>
    private void StepAt(Plugin4DS player, int frame)
    {
        player._lastModelId = frame;
        _fx.Host.Step();
    }

    [Fact]
    public void An_action_fires_once_the_frame_is_past_it_not_at_it()
    {
        var (player, _) = Build(actions: new FramesAction { frames = 10, triggerOnFrames = Note("ten") });
        // Frame 10 does not count as past 10; frame 11 does, and frame 12 shows that the action is
        // not repeated.
        StepAt(player, 10);
        Assert.Empty(_fired);
        StepAt(player, 11);
        StepAt(player, 12);
        Assert.Equal(new[] { "ten" }, _fired);
        Assert.Contains("Action wasn't triggered", _fx.Log.Messages(LogLevel.Info));
        Assert.Contains("triggered", _fx.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Actions_below_zero_fire_on_the_first_frame_and_equal_entries_fire_once_in_order()
    {
        var shared = Note("same");
        // No model has been shown at the first step, yet entries below zero already count as
        // passed.
        var (_, controller) = Build(actions:
        [
            new FramesAction { frames = -1, triggerOnFrames = Note("first") },
            new FramesAction { frames = -1, triggerOnFrames = shared },
            new FramesAction { frames = -1, triggerOnFrames = shared },
            new FramesAction { frames = -0.5f },
        ]);
        Assert.Equal(new[] { "first", "same" }, _fired);
        // The two entries with the same frame and the same responses count as one, so four entries
        // leave three. The entry without responses is recorded as well, and raises nothing.
        Assert.Equal(3, controller.m_Triggered.Count);
    }

    [Fact]
    public void The_first_frame_gives_the_renderer_the_default_material()
    {
        var (player, controller) = Build();
        Assert.Same(controller.m_DefaultMat, player.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void The_near_end_fires_once_past_frame_440_of_500_and_never_again()
    {
        var (player, _) = Build(loop: true);
        StepAt(player, 440);
        Assert.Empty(_fired);
        StepAt(player, 441);
        Assert.Equal(new[] { "almost" }, _fired);
        Assert.Single(_fx.Log.Messages(LogLevel.Warning), "Looppoint almost reached");
        // Falling from 441 to 2 is a loop point. Frame 480 is past the threshold again, but the
        // near end is not reported a second time.
        StepAt(player, 2);
        StepAt(player, 480);
        Assert.Equal(new[] { "almost", "loop" }, _fired);
    }

    [Fact]
    public void A_player_without_frames_reports_the_near_end_on_the_first_frame()
    {
        // The file does not exist, so the player has no frames, and the first step already counts
        // as near the end.
        Build(file: "absent.4ds");
        Assert.Equal(new[] { "almost" }, _fired);
    }

    [Fact]
    public void At_the_loop_point_the_player_is_closed_and_the_actions_below_the_new_frame_fire_again()
    {
        var (player, controller) = Build(actions:
        [
            new FramesAction { frames = 5, triggerOnFrames = Note("five") },
            new FramesAction { frames = 100, triggerOnFrames = Note("hundred") },
        ]);
        StepAt(player, 200);
        Assert.Equal(new[] { "five", "hundred" }, _fired);
        _fired.Clear();

        // From 200 down to 7 the loop response comes first. Then the record of fired actions
        // starts anew: 5 lies below 7 and fires again, while 100 is still ahead.
        StepAt(player, 7);
        Assert.Equal(new[] { "loop", "five" }, _fired);
        Assert.Contains("Looppoint reached: 7 / 200", _fx.Log.Messages(LogLevel.Warning));
        Assert.False(player.IsInitialized);
        Assert.False(player.IsPlaying);
        Assert.Equal(7, controller.m_LastActiveFrame);

        // Closed: the frame stays where the wrap was seen, so no second loop point.
        _fx.Host.Step(3);
        Assert.Equal(new[] { "loop", "five" }, _fired);
    }

    [Fact]
    public void With_loop_set_playing_again_opens_the_sequence_anew()
    {
        var (player, controller) = Build(loop: true, actions: new FramesAction { frames = -1, triggerOnFrames = Note("start") });
        player.Play(true);
        StepAt(player, 50);
        // The start action already fired inside Build. The drop from 50 to 3 forgets that, so it
        // fires a second time after the loop response.
        StepAt(player, 3);
        Assert.True(player.IsInitialized);
        Assert.True(player.IsPlaying);
        Assert.True(player._isSequenceTriggerON);
        Assert.Equal(new[] { "start", "loop", "start" }, _fired);
        // Opening leaves the id at -1 until a model arrives, so this waits for the reopened
        // sequence to deliver one.
        Assert.True(_fx.Host.RunUntil(() => player._lastModelId >= 0, maxFrames: 2000));
    }

    // Watched every frame across two loop points of a short sequence that really plays.
    [Fact]
    public void A_looping_performance_keeps_its_last_mesh_on_screen_until_the_reopened_sequence_shows_one()
    {
        _fx.Files.Write("short.4ds", new WideSequence(vertices: 8, frameCount: 12));
        var (player, controller) = Build(file: "short.4ds", loop: true);
        var filter = player.GetComponent<MeshFilter>()!;
        // Read after Build's first step, which gives the renderer the default material; the one
        // the object was created with is no longer in use by then.
        var material = player.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var kept = new List<Mesh>();
        // Remembers the mesh on screen at each loop point, which has to outlive the reopening.
        controller.LoopPointReached.AddListener(() => kept.Add(filter.SharedMesh!));
        player.Play(true);
        var blank = new List<string>();
        Assert.True(_fx.Host.RunUntil(() =>
        {
            // Checked after each frame: a destroyed mesh or texture still in use here would be a
            // blank performer.
            if (filter.SharedMesh is { IsDestroyed: true } || material.GetTexture("_BaseMap") is { IsDestroyed: true })
                blank.Add($"after {kept.Count} loop points");
            // Two loop points are not enough to stop. The shown mesh must also differ from the
            // last one kept, because only then can that one have been released, as asserted below.
            return kept.Count >= 2 && filter.SharedMesh != kept[^1];
        }, maxFrames: 20000));
        Assert.Empty(blank);
        Assert.All(kept, m => Assert.NotNull(m));
        Assert.True(kept[0].IsDestroyed && kept[1].IsDestroyed, "a kept mesh is released once a new model replaces it");
        Assert.True(player.IsPlaying);
        // The performance appeared once, however often the loop opened it again.
        Assert.Single(_fx.Log.Messages(Encore.Engine.Logging.LogLevel.Info), m => m.EndsWith(": first frame shown", StringComparison.Ordinal));
    }

    [Fact]
    public void Jumping_backwards_counts_as_a_loop_point()
    {
        var (player, _) = Build();
        StepAt(player, 60);
        player.GotoFrame(20);
        // Writes the sought frame directly, so the test does not depend on how soon the decoder
        // delivers it.
        player._lastModelId = 20;
        _fx.Host.Step();
        Assert.Contains("loop", _fired);
    }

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
        // Closing keeps the player at frame 2 and disabling empties the record of fired actions,
        // so after enabling the action at frame 1 is passed once more.
        Assert.Equal(new[] { "one", "one" }, _fired);
    }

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
        // Show and hide are only invoked; the test passes as long as neither throws.
        show.Invoke();
        hide.Invoke();
    }
}
