/*
 * Pins down when components get their lifecycle calls and in what order, including when objects
 * are activated, disabled, reparented or destroyed along the way. Most tests attach a Recorder,
 * which writes "name:hook" lines into a journal list, step the host a known number of frames and
 * compare the whole journal, so an extra or missing call fails as well as a wrong order. The
 * private components at the end act from inside an update, to change or upset the scene in the
 * middle of a frame.
 */
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// On an active object the created and enabled hooks run during AddComponent, before a journal
    /// could be set. Adding the component while the object is inactive holds them back until
    /// SetActive(true), so the journal catches them.
    /// </summary>
    private static Recorder Add(EngineFixture f, string name, List<string> journal)
    {
        var obj = f.Create(name);
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        obj.SetActive(true);
        return r;
    }

    [Fact]
    public void Hooks_run_created_enabled_first_frame_then_updates()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        Add(f, "a", journal);
        // Both hooks have run without a frame being stepped; the first-frame hook has not.
        Assert.Equal(new[] { "a:created", "a:enabled" }, journal);

        f.Host.Step(2);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:update", "a:update" }, journal);
    }

    [Fact]
    public void Inactive_object_is_created_only_when_first_activated()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var obj = f.Create("a");
        obj.SetActive(false);
        obj.AddComponent<Recorder>().Journal = journal;
        f.Host.Step();
        Assert.Empty(journal);

        // Switched on and off with no frame between, so the calls come from SetActive itself and
        // the first-frame hook does not run.
        obj.SetActive(true);
        obj.SetActive(false);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:disabled" }, journal);
    }

    [Fact]
    public void Object_activated_during_a_frame_starts_on_the_next_frame_before_its_first_update()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var late = f.Create("late");
        late.SetActive(false);
        late.AddComponent<Recorder>().Journal = journal;
        var trigger = f.Create("trigger").AddComponent<ActivateOnUpdate>();
        trigger.Target = late;
        trigger.Journal = journal;

        f.Host.Step();
        Assert.Equal(new[] { "trigger:update", "late:created", "late:enabled" }, journal);
        f.Host.Step();
        // In the second frame late:first comes ahead of trigger:update, so first-frame hooks run
        // before the updates of both components. The late object updates after the trigger
        // although it was created earlier.
        Assert.Equal(new[] { "trigger:update", "late:created", "late:enabled", "late:first", "trigger:update", "late:update" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_destroy_disables_then_destroys()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var parent = f.Create("p");
        var child = f.Create("c", parent.Transform);
        child.AddComponent<Recorder>().Journal = journal;
        f.Host.Step();
        journal.Clear();

        parent.SetActive(false);
        // The parent's state shows only in ActiveInHierarchy; the child's own flag is untouched,
        // which is why it comes back when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        f.Host.Step();
        parent.SetActive(true);
        parent.Destroy();
        // The frame stepped while the parent was inactive leaves no update here, and enabling
        // again repeats neither the created nor the first-frame hook.
        Assert.Equal(new[] { "c:disabled", "c:enabled", "c:disabled", "c:destroyed" }, journal);
        Assert.True(child.IsDestroyed);
        Assert.Empty(f.Scene.GetRootObjects());
    }

    [Fact]
    public void Destroyed_during_a_frame_gets_no_further_calls()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        // Created before the victim, so that its update comes first in the frame. The victim's
        // single update is from frame one; in frame two it is destroyed before its turn.
        var killer = f.Create("killer").AddComponent<DestroyOnUpdate>();
        var victim = Add(f, "victim", journal).SceneObject;
        killer.Target = victim;
        f.Host.Step(3);
        Assert.Equal(new[] { "victim:created", "victim:enabled", "victim:first", "victim:update", "victim:disabled", "victim:destroyed" }, journal);
    }

    [Fact]
    public void Disabling_a_component_before_its_first_frame_defers_the_first_frame_until_re_enabled()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var r = f.Create("a").AddComponent<Recorder>();
        // The object is already active, so the created and enabled hooks ran before the journal
        // was set; that is why the list below opens with a:disabled.
        r.Journal = journal;
        r.Enabled = false;
        f.Host.Step();
        r.Enabled = true;
        f.Host.Step();
        Assert.Equal(new[] { "a:disabled", "a:enabled", "a:first", "a:update" }, journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_whole_and_the_frame_goes_on()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        // Added before the good component, so that the exception is thrown while the other update
        // is still due.
        var bad = f.Create("bad").AddComponent<ThrowOnUpdate>();
        f.Create("good").AddComponent<Recorder>().Journal = journal;
        f.Host.Step();
        Assert.Contains("good:update", journal);
        Assert.Contains(f.Captured.Messages(Encore.Engine.Logging.LogLevel.Error), m => m.Contains("boom"));
        // The exception itself reaches the log, stack trace and all, not only its message.
        var (message, exception) = Assert.Single(f.Captured.Exceptions);
        Assert.Equal("InvalidOperationException in update of " + bad + ": boom", message);
        Assert.Same(bad.Thrown, exception);
        Assert.Contains(nameof(ThrowOnUpdate), exception.StackTrace);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        using var f = new EngineFixture();
        var parent = f.Create("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new(2, 2, 2);
        var obj = f.Create("o");
        obj.Transform.LocalPosition = new(1, 2, 3);

        obj.Transform.SetParent(parent.Transform);
        // The object kept its place in the world, so its local values had to change: under a
        // parent scaled by 2, a local scale of 0.5 gives the world scale of 1 it had before.
        AssertClose(new(1, 2, 3), obj.Transform.Position);
        AssertClose(new(0.5f, 0.5f, 0.5f), obj.Transform.LocalScale);

        // A null parent puts the object back among the scene's roots, behind p.
        obj.Transform.SetParent(null, keepWorldPose: false);
        Assert.Equal(new[] { "p", "o" }, f.Scene.GetRootObjects().Select(o => o.Name));
    }

    /// <summary>
    /// Compares by distance, because the quarter turn and the scaling leave small float rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void AssertClose(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class ActivateOnUpdate : Component
    {
        public SceneObject? Target;
        public List<string>? Journal;

        protected override void OnUpdate()
        {
            Journal?.Add("trigger:update");
            Target?.SetActive(true);
            // Cleared so that the target is activated once; later updates only write to the
            // journal.
            Target = null;
        }
    }

    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Target;

        protected override void OnUpdate()
        {
            // Waits for the second frame so that the target has lived through a full one first.
            if (Runtime.Clock.FrameCount == 2) Target?.Destroy();
        }
    }

    private sealed class ThrowOnUpdate : Component
    {
        public Exception? Thrown { get; private set; }

        protected override void OnUpdate()
        {
            // Kept so that the test can check that this very instance reached the log. Throwing it
            // here puts the class's name in the stack trace.
            Thrown = new InvalidOperationException("boom");
            throw Thrown;
        }
    }
}
