/*
 * Runs an animator on a JSON controller and checks its transitions, curves, clip events, playback
 * speed and load errors. Build puts the document in a memory source, loads it through the
 * runtime's assets and hands it to an animator whose object carries a Probe and a child. Tests
 * then set parameters or call Play, step the headless host, and read the current state or what
 * reached the Probe. The timings rely on 60 frames per second, so 30 steps are half a second.
 */
using System.Numerics;
using Encore.Engine.Animation;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Animation;

/// <summary>What the animator's curves and events reach.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// The controller's curves address this field and the next by name, as "value" and
    /// "position.y", so renaming one means changing the JSON too.
    /// </summary>
    public float value;
    public Vector2 position;
    /// <summary>
    /// Keeps the calls in order with their arguments, so a test can check sequence and repetition
    /// at once.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Finished() => Calls.Add("Finished");

    public void Say(string text) => Calls.Add("Say:" + text);

    public void Count(int n) => Calls.Add("Count:" + n);
}

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class. The same key serves for adding the document and for
    /// loading it.
    /// </summary>
    private const string Path = "Animation/Test.controller.json";
    private readonly EngineFixture _engine = new();
    private readonly MemoryAssetSource _assets = new();

    /// <summary>
    /// The source can be registered while still empty, because it looks a document up only when it
    /// is read; Build adds the document later.
    /// </summary>
    public AnimatorTests() => _engine.Runtime.Assets.AddSource(_assets);

    public void Dispose() => _engine.Dispose();

    // Idle (still) -> "Go" -> Move (value 0 -> 10 over 1 s, then Finished) -> exit time -> Done (value 99).
    private const string Controller = """
    {
      "type": "AnimationController",
      "fields": {
        "parameters": [
          { "name": "Go", "type": "Trigger" }, { "name": "Unused", "type": "Trigger" },
          { "name": "Level", "type": "Int" }, { "name": "Ratio", "type": "Float" }, { "name": "Open", "type": "Bool", "defaultBool": true }
        ],
        "layers": [{
          "name": "Base",
          "defaultState": "Idle",
          "states": [
            { "name": "Idle", "transitions": [ { "to": "Move", "conditions": [ { "parameter": "Go", "mode": "If" } ] } ] },
            { "name": "Move",
              "clip": { "length": 1, "curves": [
                  { "component": "Probe", "property": "value", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] },
                  { "path": "Child", "component": "SceneObject", "property": "active", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] },
                  { "component": "Probe", "property": "position.y", "keys": [ { "time": 0, "value": 5, "interpolation": "Constant" }, { "time": 1, "value": 7 } ] } ],
                "events": [ { "time": 1, "function": "Finished" }, { "time": 0, "function": "Say", "argument": "String", "stringValue": "start" } ] },
              "transitions": [ { "to": "Done", "hasExitTime": true, "exitTime": 1.5 } ] },
            { "name": "Done", "clip": { "length": 1, "curves": [ { "component": "Probe", "property": "value", "keys": [ { "time": 0, "value": 99 } ] } ] } },
            { "name": "Loop", "clip": { "length": 0.25, "loop": true, "events": [ { "time": 0.1, "function": "Count", "argument": "Int", "intValue": 7 } ] } },
            { "name": "Gated" }
          ],
          "anyStateTransitions": [
            { "to": "Gated", "conditions": [ { "parameter": "Level", "mode": "Equals", "threshold": 3 }, { "parameter": "Open", "mode": "IfNot" } ] }
          ]
        }]
      }
    }
    """;

    /// <summary>
    /// The names tie the objects to the document: curves look for a component "Probe" on the
    /// animated object and for a child at path "Child", and the expected warnings quote 'Animated'.
    /// A test passing its own json has to keep them.
    /// </summary>
    private (Animator Animator, Probe Probe, SceneObject Child) Build(string json = Controller)
    {
        _assets.Add(Path, json);
        var obj = _engine.Create("Animated");
        var probe = obj.AddComponent<Probe>();
        var child = _engine.Create("Child", obj.Transform);
        var animator = obj.AddComponent<Animator>();
        animator.controller = _engine.Runtime.Assets.Load<AnimationController>(Path);
        return (animator, probe, child);
    }

    [Fact]
    public void A_trigger_takes_its_transition_and_is_consumed_by_it()
    {
        var (animator, _, _) = Build();
        // Idle has no clip and its transition needs Go, so frames alone must not move it on.
        _engine.Host.Step(3);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);

        animator.SetTrigger("Go");
        _engine.Host.Step();
        Assert.Equal("Move", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("Go"));
    }

    [Theory]
    [InlineData(false, "Idle", false)]
    [InlineData(true, "Move", true)]
    public void Shown_again_an_animator_starts_afresh_unless_it_keeps_its_state(bool keep, string state, bool triggerKept)
    {
        var (animator, _, _) = Build();
        animator.keepStateOnDisable = keep;
        animator.SetTrigger("Go");
        _engine.Host.Step();
        // No transition uses this trigger, so if it is cleared, switching the object off and on
        // did it.
        animator.SetTrigger("Unused");

        animator.SceneObject.SetActive(false);
        // Switched back on without a step in between, so the reset cannot depend on a frame
        // passing while hidden. Without keeping, Move falls back to Idle and Unused is cleared;
        // with keeping, both survive.
        animator.SceneObject.SetActive(true);
        _engine.Host.Step();

        Assert.Equal(state, animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(triggerKept, animator.IsTriggerSet("Unused"));
    }

    [Theory]
    [InlineData(KeyInterpolation.EaseOut, 0.875f)]
    [InlineData(KeyInterpolation.EaseIn, 0.125f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f)]
    [InlineData(KeyInterpolation.Linear, 0.5f)]
    public void Keys_ease_into_the_next_one_as_their_interpolation_says(KeyInterpolation interpolation, float atHalf)
    {
        var curve = new AnimationCurve { keys = [new Keyframe { time = 0, value = 0, interpolation = interpolation }, new Keyframe { time = 1, value = 1 }] };
        // The first key's interpolation shapes the stretch up to the next key. At half way the
        // expected values fit cubic easing: 0.5³ = 0.125 easing in and 1 - 0.5³ = 0.875 easing
        // out. Smooth and Linear both pass through 0.5, so this point does not tell them apart.
        Assert.Equal(atHalf, curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void A_trigger_that_no_transition_uses_stays_set_until_reset()
    {
        var (animator, _, _) = Build();
        animator.SetTrigger("Unused");
        _engine.Host.Step(30);
        Assert.True(animator.IsTriggerSet("Unused"));
        animator.ResetTrigger("Unused");
        Assert.False(animator.IsTriggerSet("Unused"));
    }

    [Fact]
    public void Curves_write_numbers_vector_parts_and_activity_as_the_clip_plays()
    {
        var (animator, probe, child) = Build();
        animator.SetTrigger("Go");
        _engine.Host.Step();
        // The step that enters Move already writes the clip's start: the activity key of 0
        // switches the child off, and position.y gets 5.
        Assert.False(child.ActiveSelf);
        Assert.Equal(5f, probe.position.Y);

        _engine.Host.StepSeconds(0.5);
        // Half a second along the 0 to 10 ramp is 5. Each frame adds about 0.167, so the upper
        // bound leaves room for the frame that entered the state.
        Assert.InRange(probe.value, 4.9f, 5.4f);
        Assert.True(child.ActiveSelf);

        // About 1.2 s in total: past the clip's end at 1, where the last keys hold, but short of
        // the exit time of 1.5, after which Done would write 99. The constant key keeps position.y
        // at 5 until the key at 1 makes it 7.
        _engine.Host.StepSeconds(0.7);
        Assert.Equal(10f, probe.value);
        Assert.Equal(7f, probe.position.Y);
    }

    [Fact]
    public void Clip_events_call_methods_on_the_object_with_their_argument_once_each()
    {
        var (animator, probe, _) = Build();
        animator.SetTrigger("Go");
        _engine.Host.StepSeconds(1.2);
        // The document lists Finished first, yet the order follows the event times, 0 before 1.
        // Running on to 1.2 s shows that the end event does not repeat.
        Assert.Equal(new[] { "Say:start", "Finished" }, probe.Calls);
    }

    [Fact]
    public void An_exit_time_transition_waits_for_its_normalised_time()
    {
        var (animator, probe, _) = Build();
        animator.SetTrigger("Go");
        // Exit time counts in clip lengths, and this clip lasts 1 s, so 1.5 means 1.5 s. At 1.3 s
        // the state must still be Move; at 1.6 s it is Done, whose single key gives 99.
        _engine.Host.StepSeconds(1.3);
        Assert.Equal("Move", animator.GetCurrentStateInfo(0).Name);
        _engine.Host.StepSeconds(0.3);
        Assert.Equal("Done", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(99f, probe.value);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_every_pass()
    {
        var (animator, probe, _) = Build();
        animator.Play("Loop");
        _engine.Host.StepSeconds(1.0);
        // The clip is 0.25 s long with its event at 0.1, so it fires at 0.1, 0.35, 0.6 and 0.85;
        // the next would come at 1.1.
        Assert.Equal(Enumerable.Repeat("Count:7", 4), probe.Calls);
    }

    [Fact]
    public void Play_at_a_normalised_time_writes_that_pose_at_once_and_runs_on_from_there()
    {
        var (animator, probe, _) = Build();
        animator.Play("Move", 0, 0.5f);
        // Read before any step, so Play itself has to write the pose: half of the 0 to 10 ramp.
        Assert.Equal(5f, probe.value, 3);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);

        _engine.Host.StepSeconds(0.6);
        // Running from 0.5 to about 1.1 crosses only the event at 1. The one at 0 lies behind the
        // starting point and must not be made up for.
        Assert.Equal(new[] { "Finished" }, probe.Calls);
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(1f, 0.5)]
    [InlineData(2f, 1.0)]
    public void Speed_scales_how_far_a_state_moves(float speed, double expectedNormalized)
    {
        var (animator, _, _) = Build();
        animator.Play("Move");
        animator.speed = speed;
        _engine.Host.Step(30);
        // 30 frames are 0.5 s and Move's clip lasts 1 s, so speed 2 gives 0.5 × 2 = 1.0, still
        // below the exit time of 1.5.
        Assert.Equal(expectedNormalized, animator.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    [Theory]
    [InlineData(3, false, "Gated")]
    [InlineData(3, true, "Idle")]
    [InlineData(2, false, "Idle")]
    public void Every_condition_of_a_transition_must_hold(int level, bool open, string expected)
    {
        var (animator, _, _) = Build();
        animator.SetInteger("Level", level);
        // Open defaults to true in the document, so the case that reaches Gated depends on setting
        // it to false. The other two cases each break just one condition: Open in the second,
        // Level in the third.
        animator.SetBool("Open", open);
        _engine.Host.Step(2);
        Assert.Equal(expected, animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_warned_about_and_change_nothing()
    {
        var (animator, _, _) = Build();
        animator.SetTrigger("Nope");
        // Go exists but is a Trigger, so a wrong type gets a different warning from an unknown
        // name.
        animator.SetFloat("Go", 1);
        animator.Play("Nowhere");
        Assert.Contains("Animator on 'Animated': parameter 'Nope' does not exist", _engine.Captured.Lines.Select(l => l.Message));
        Assert.Contains("Animator on 'Animated': parameter 'Go' is not a Float", _engine.Captured.Lines.Select(l => l.Message));
        Assert.Contains("Animator on 'Animated': no state 'Nowhere'", _engine.Captured.Lines.Select(l => l.Message));
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
    }

    [Theory]
    [InlineData("\"to\": \"Move\"", "\"to\": \"Elsewhere\"", "$.fields.layers[0].states[0].transitions[0].to", "no state 'Elsewhere'")]
    [InlineData("\"parameter\": \"Go\"", "\"parameter\": \"Gone\"", "$.fields.layers[0].states[0].transitions[0].conditions[0].parameter", "no parameter 'Gone'")]
    [InlineData("\"mode\": \"IfNot\"", "\"mode\": \"Greater\"", "$.fields.layers[0].anyStateTransitions[0].conditions[1].mode", "Greater does not apply to the Bool parameter 'Open'")]
    public void A_controller_naming_what_does_not_exist_fails_to_load(string find, string replace, string jsonPath, string problem)
    {
        // Replace leaves the text as it was when nothing matches; the load would then succeed and
        // the Throws below fail. Rewording the controller therefore means updating the search
        // strings as well.
        _assets.Add(Path, Controller.Replace(find, replace));
        var error = Assert.Throws<DocumentException>(() => _engine.Runtime.Assets.Load<AnimationController>(Path));
        Assert.Equal(jsonPath, error.JsonPath);
        Assert.Equal(problem, error.Problem);
        // A document that fails its checks must not stay behind as a loaded asset.
        Assert.False(_engine.Runtime.Assets.IsLoaded(Path));
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported()
    {
        var json = Controller.Replace("\"function\": \"Finished\"", "\"function\": \"Missing\"");
        var (animator, _, _) = Build(json);
        // Starting at 0.9 lets 0.2 s carry the clip over the renamed event at 1.
        animator.Play("Move", 0, 0.9f);
        _engine.Host.StepSeconds(0.2);
        Assert.Contains("Animation event 'Missing' on 'Animated' has no receiver", _engine.Captured.Lines.Select(l => l.Message));
    }
}
