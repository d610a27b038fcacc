using System.Numerics;
using Encore.Desktop;
using Encore.Desktop.Scripting;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Input;
using Encore.TestKit;

namespace Encore.EndToEnd.Desktop;

/// <summary>The runner's injected input frame by frame, in a headless runtime whose screen is twice the reference size.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly TestRuntime _test = new(folder: new TempFolder("encore-script-"), catalog: DesktopSettings.Catalog);
    private readonly Runtime _runtime;
    private readonly HeadlessHost _host;

    public ScriptRunnerTests()
    {
        _runtime = _test.Runtime;
        // Script points are in 540 by 960 reference units, so this size doubles both coordinates:
        // 100 200 becomes 200 400.
        _runtime.AppInfo.SetScreenSize(1080, 1920);
        _host = _test.Host;
    }

    public void Dispose() => _test.Dispose();

    /// <summary>Runs the script a frame at a time, noting what the input showed in each frame.</summary>
    private List<(Touch[] Touches, bool W)> Run(string script)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), _runtime, requestScreenshot: null);
        var frames = new List<(Touch[], bool)>();
        // The runner's times are the runtime's stepped time: at 60 frames a second a minute is 3600 frames.
        for (var frame = 0; frame < 3600 && runner.Outcome == ScriptOutcome.Running; frame++)
        {
            runner.BeforeFrame();
            if (runner.Outcome != ScriptOutcome.Running) break;
            _host.Step();
            frames.Add((_runtime.Input.Touches.ToArray(), _runtime.Input.GetKey(Key.W)));
        }
        Assert.Equal(ScriptOutcome.Finished, runner.Outcome);
        return frames;
    }

    [Fact]
    public void A_set_step_changes_the_setting_for_the_steps_after_it()
    {
        Run("set playback.debugInfo on");
        Assert.True(_runtime.Settings.GetBool(Encore.App.AppSettings.PlaybackDebugInfo));
    }

    [Fact]
    public void A_tap_at_a_point_is_a_press_and_a_release_in_the_next_frame_at_the_point_scaled_to_the_screen()
    {
        var frames = Run("tap 100 200");
        // Frames without touches are dropped first, so the comparison demands exactly two frames
        // with a touch, the press and then the release, both at the same point.
        Assert.Equal(
            new[] { (TouchPhase.Began, new Vector2(200, 400)), (TouchPhase.Ended, new Vector2(200, 400)) },
            frames.Where(f => f.Touches.Length > 0).Select(f => (f.Touches[0].Phase, f.Touches[0].Position)));
    }

    [Fact]
    public void A_drag_presses_at_its_start_moves_on_towards_its_end_and_lets_go_there()
    {
        var touches = Run("drag 10 20 110 220 0.3").SelectMany(f => f.Touches).ToList();
        Assert.Equal((TouchPhase.Began, new Vector2(20, 40)), (touches[0].Phase, touches[0].Position));
        Assert.Equal((TouchPhase.Ended, new Vector2(220, 440)), (touches[^1].Phase, touches[^1].Position));
        var moves = touches.Where(t => t.Phase == TouchPhase.Moved).Select(t => t.Position.X).ToList();
        Assert.True(moves.Count >= 2, "the finger moves in steps over the drag's time");
        // Sorting must change nothing, which means that x never goes backwards; equal neighbours
        // are allowed.
        Assert.Equal(moves.Order(), moves);
    }

    [Fact]
    public void A_key_is_held_for_its_time_and_let_go_before_the_next_step()
    {
        var started = _runtime.TimeProvider.GetTimestamp();
        var frames = Run("key w 0.2\nsleep 0.05");
        var held = frames.FindAll(f => f.W).Count;
        // 0.2 s of frames of 1/60 s each, and 0.05 s more for the sleep.
        Assert.InRange(held, 12, 13);
        var took = _runtime.TimeProvider.GetElapsedTime(started).TotalSeconds;
        // Each of the two steps, and the release between them, may end a frame after its time is up.
        Assert.True(took >= 0.25 && took <= 0.25 + 3.0 / 60, $"took {took} s");
        Assert.False(frames[^1].W);
        Assert.True(frames[0].W, "the key goes down in the first frame");
    }
}
