using System.Collections;
using Encore.Engine.Logging;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private static (EngineFixture F, Host Owner) Setup()
    {
        var f = new EngineFixture();
        return (f, f.Create("owner").AddComponent<Host>());
    }

    [Fact]
    public void Each_wait_resumes_when_it_should()
    {
        var (f, owner) = Setup();
        using var _ = f;
        var log = new List<string>();
        var op = new ManualOperation();

        IEnumerator Body()
        {
            log.Add($"start@{f.Runtime.Clock.FrameCount}");
            yield return null;
            log.Add($"next@{f.Runtime.Clock.FrameCount}:{f.Runtime.Phase}");
            yield return new WaitForEndOfFrame();
            log.Add($"end@{f.Runtime.Clock.FrameCount}:{f.Runtime.Phase}");
            yield return new WaitForEndOfFrame();
            log.Add($"end@{f.Runtime.Clock.FrameCount}:{f.Runtime.Phase}");
            var t0 = f.Runtime.Clock.Time;
            yield return new WaitForSeconds(0.5);
            log.Add($"seconds:{f.Runtime.Clock.Time - t0 >= 0.5}");
            yield return op;
            log.Add($"op@{f.Runtime.Clock.FrameCount}");
        }

        owner.StartRoutine(Body());
        Assert.Equal(new[] { "start@0" }, log);
        f.Host.Step(3);
        Assert.Equal(new[] { "start@0", "next@1:Routines", "end@1:EndOfFrame", "end@2:EndOfFrame" }, log);
        f.Host.StepSeconds(0.6);
        Assert.Equal("seconds:True", log[^1]);
        f.Host.Step(5);
        Assert.Equal("seconds:True", log[^1]);
        op.IsDone = true;
        var frame = f.Runtime.Clock.FrameCount;
        f.Host.Step();
        Assert.Equal($"op@{frame + 1}", log[^1]);
        Assert.Equal(0, f.Runtime.RunningRoutines);
    }

    [Fact]
    public void Nested_routines_run_in_place_and_a_routine_can_wait_for_another()
    {
        var (f, owner) = Setup();
        using var _ = f;
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add("inner1");
            yield return null;
            log.Add("inner2");
        }

        IEnumerator Outer()
        {
            log.Add("outer1");
            yield return Inner();
            log.Add("outer2");
            yield return owner.StartRoutine(Inner());
            log.Add("outer3");
        }

        owner.StartRoutine(Outer());
        f.Host.Step(4);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "inner1", "inner2", "outer3" }, log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_alone()
    {
        var (f, owner) = Setup();
        using var _ = f;
        var survivor = 0;

        IEnumerator Thrower()
        {
            yield return null;
            throw new InvalidOperationException("listing is malformed");
        }

        IEnumerator Survivor()
        {
            while (true)
            {
                survivor++;
                yield return null;
            }
        }

        owner.StartRoutine(Thrower());
        owner.StartRoutine(Survivor());
        f.Host.Step(3);
        Assert.Equal(4, survivor);
        Assert.Contains(f.Captured.Messages(LogLevel.Error), m => m.Contains("listing is malformed"));
        Assert.Equal(1, f.Runtime.RunningRoutines);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_and_can_be_stopped()
    {
        var (f, owner) = Setup();
        using var _ = f;
        var ticks = 0;

        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var first = owner.StartRoutine(Tick());
        owner.SceneObject.SetActive(false);
        f.Host.Step(2);
        Assert.Equal(1, ticks);
        Assert.True(first.IsDone);

        owner.SceneObject.SetActive(true);
        var second = owner.StartRoutine(Tick());
        owner.StopRoutine(second);
        owner.StartRoutine(Tick());
        owner.SceneObject.Destroy();
        f.Host.Step(2);
        Assert.Equal(3, ticks);
        Assert.Equal(0, f.Runtime.RunningRoutines);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Tick()));
    }

    [Fact]
    public void Two_runtimes_in_one_process_are_independent()
    {
        using var a = new EngineFixture();
        using var b = new EngineFixture();
        a.Create("only-in-a");
        a.Host.Step(3);
        Assert.Equal(3, a.Runtime.Clock.FrameCount);
        Assert.Equal(0, b.Runtime.Clock.FrameCount);
        Assert.Null(b.Runtime.Scenes.Find("only-in-a"));
        Assert.NotNull(a.Runtime.Scenes.Find("only-in-a"));
    }
}
