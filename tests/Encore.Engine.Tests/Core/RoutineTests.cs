/*
 * Tests routines: iterators that a component starts and the runtime resumes frame by frame. Each
 * test starts local iterators on an owner component, steps the host a known number of frames, and
 * compares a log or counter with the exact order expected. Together they cover when each kind of
 * wait resumes, how nested and separately started routines combine, and how a routine ends through
 * a stop, a deactivated or destroyed owner, or an exception. A routine runs up to its first yield
 * inside StartRoutine, so the expected counts include one step before any frame.
 */
using System.Collections;
using Encore.Engine.Logging;
using Encore.Engine.Networking;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Networking;
using Encore.Engine.Tests.Support;

using Encore.TestKit;
using Encore.Engine.Background;

namespace Encore.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; routines need a component as owner.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Finishes only when the test sets IsDone, so the test picks the frame in which the wait ends.
    /// </summary>
    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private static (EngineFixture F, Host Owner) Setup()
    {
        // The caller owns the fixture and must dispose it, which the tests do with a using
        // declaration.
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
        // The null wait resumes in the Routines phase of frame 1, and the end-of-frame wait begun
        // there still resumes in frame 1. The next one begins during that end of frame, so it has
        // to wait for frame 2.
        Assert.Equal(new[] { "start@0", "next@1:Routines", "end@1:EndOfFrame", "end@2:EndOfFrame" }, log);
        f.Host.StepSeconds(0.6);
        Assert.Equal("seconds:True", log[^1]);
        // Five frames pass with the operation unfinished, and the routine must not move.
        f.Host.Step(5);
        Assert.Equal("seconds:True", log[^1]);
        // Completion is noticed when the next frame polls the operation, hence frame + 1 below.
        op.IsDone = true;
        var frame = f.Runtime.Clock.FrameCount;
        f.Host.Step();
        Assert.Equal($"op@{frame + 1}", log[^1]);
        Assert.Equal(0, f.Runtime.RunningRoutines);
    }

    [Fact]
    public void An_end_of_frame_wait_after_others_sees_what_a_later_started_routine_did_at_that_end_of_frame()
    {
        var (f, owner) = Setup();
        using var _ = f;
        var worked = -1L;
        var seen = new List<string>();

        IEnumerator Watcher()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                seen.Add($"before {f.Runtime.Clock.FrameCount}:{worked}");
                yield return new WaitForEndOfFrame(afterOthers: true);
                seen.Add($"after {f.Runtime.Clock.FrameCount}:{worked}");
            }
        }

        IEnumerator Worker()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                worked = f.Runtime.Clock.FrameCount;
            }
        }

        // The watcher has to start first: its plain wait then resumes ahead of the worker's, and
        // only the afterOthers wait can see the worker's result from the same frame.
        owner.StartRoutine(Watcher());
        owner.StartRoutine(Worker());
        f.Host.Step(3);

        // In frame 2 the plain wait still reads 1, left by frame 1; the worker then stores 2, and
        // the afterOthers wait reads 2.
        Assert.Equal(new[] { "before 1:-1", "after 1:1", "before 2:1", "after 2:2", "before 3:2", "after 3:3" }, seen);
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
            // Yielding an iterator runs it as part of this routine, while yielding the result of
            // StartRoutine below waits for a separate one. Both must finish before the outer
            // routine goes on.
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

        // Started first, so that its failure in frame 1 comes before the survivor's turn in the
        // same frame.
        owner.StartRoutine(Thrower());
        owner.StartRoutine(Survivor());
        f.Host.Step(3);
        // One pass inside StartRoutine and one in each of the three frames make 4.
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
        // The single tick came from StartRoutine itself; the two frames after the deactivation add
        // none.
        Assert.Equal(1, ticks);
        Assert.True(first.IsDone);

        // Activating the object again does not revive the first routine, or the final count would
        // be higher than 3.
        owner.SceneObject.SetActive(true);
        var second = owner.StartRoutine(Tick());
        owner.StopRoutine(second);
        owner.StartRoutine(Tick());
        owner.SceneObject.Destroy();
        f.Host.Step(2);
        // Each of the three routines ticked once on being started and was stopped before its next
        // frame.
        Assert.Equal(3, ticks);
        Assert.Equal(0, f.Runtime.RunningRoutines);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Tick()));
    }

    /// <summary>
    /// StoppedFromInside differs from the others in that the iterator deactivates its own object
    /// while it is running.
    /// </summary>
    public enum Ending { Stopped, Deactivated, Destroyed, StoppedFromInside }

    [Theory]
    [InlineData(Ending.Stopped)]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.StoppedFromInside)]
    public void A_stopped_routine_runs_the_finally_blocks_of_its_iterators_innermost_first(Ending ending)
    {
        var (f, owner) = Setup();
        using var _ = f;
        var log = new List<string>();
        var stopNow = false;

        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    // The iterator is in the middle of a step here, so the line after it still
                    // runs and logs once more before the stop takes effect at the yield.
                    if (stopNow) owner.SceneObject.SetActive(false);
                    log.Add("inner step");
                    yield return null;
                }
            }
            finally
            {
                log.Add("inner finally");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                log.Add("outer finally");
            }
        }

        var routine = owner.StartRoutine(Outer());
        // StartRoutine logged the first "inner step" and this frame logs the second; only
        // StoppedFromInside adds a third, in its extra frame.
        f.Host.Step();
        switch (ending)
        {
            case Ending.Stopped: owner.StopRoutine(routine); break;
            case Ending.Deactivated: owner.SceneObject.SetActive(false); break;
            case Ending.Destroyed: owner.SceneObject.Destroy(); break;
            case Ending.StoppedFromInside: stopNow = true; f.Host.Step(); break;
        }
        // A routine that had survived its ending would log further steps in these two frames.
        f.Host.Step(2);

        // Stopped from inside, the step that stopped it ends first; its finally blocks run once it has.
        var steps = ending == Ending.StoppedFromInside ? 3 : 2;
        Assert.Equal(Enumerable.Repeat("inner step", steps).Concat(["inner finally", "outer finally"]), log);
        Assert.True(routine.IsDone);
        Assert.Equal(0, f.Runtime.RunningRoutines);
    }

    [Fact]
    public void A_routine_ended_by_an_exception_releases_its_callers_and_then_tells_its_failure_handler()
    {
        var (f, owner) = Setup();
        using var _ = f;
        var log = new List<string>();

        IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("disk is full");
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                log.Add("outer finally");
            }
        }

        var routine = owner.StartRoutine(Outer(), failure => log.Add("failed: " + failure.Message));
        // The exception is thrown in the first frame; the second would show a handler or finally
        // block that ran twice.
        f.Host.Step(2);

        // The order matters: the outer iterator's cleanup is complete before the failure handler
        // is called.
        Assert.Equal(new[] { "outer finally", "failed: disk is full" }, log);
        Assert.True(routine.IsDone);
        Assert.Contains("InvalidOperationException: disk is full", f.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task A_request_a_routine_holds_with_using_is_aborted_when_its_object_is_deactivated()
    {
        var (f, owner) = Setup();
        using var _ = f;
        // Completed by the server once it sees the client's connection end, which proves that the
        // abort reached the network.
        var dropped = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            // Holds the answer; the read ends when the client lets go of the connection.
            var buffer = new byte[1];
            try
            {
                // A read of 0 bytes means the client closed the connection, while a reset raises
                // IOException; either way the code goes on to signal the drop.
                while (await stream.ReadAsync(buffer, stop) > 0) { }
            }
            catch (IOException) { }
            dropped.TrySetResult();
        });
        HttpRequest? held = null;

        IEnumerator Fetch()
        {
            using var request = f.Runtime.Http.Get(server.Url("/record"));
            // Kept outside the iterator so that the test can inspect the request after the using
            // has disposed it.
            held = request;
            yield return request.Send();
        }

        owner.StartRoutine(Fetch());
        // The request must have arrived before the object is deactivated, otherwise the server
        // would have no connection to see dropped.
        server.WaitForRequests(1);
        owner.SceneObject.SetActive(false);

        // No frame is stepped in between, so the deactivation itself must run the iterator's
        // cleanup and abort the request.
        Assert.True(held!.IsDone);
        Assert.Equal(HttpRequest.AbortedError, held.Error);
        // The time limit turns a connection that is never released into a failure instead of a
        // hang.
        await dropped.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void Two_runtimes_in_one_process_are_independent()
    {
        using var a = new EngineFixture();
        using var b = new EngineFixture();
        a.Create("only-in-a");
        // Only the first runtime is stepped; a clock or scene list shared between the two would
        // show up in the second.
        a.Host.Step(3);
        Assert.Equal(3, a.Runtime.Clock.FrameCount);
        Assert.Equal(0, b.Runtime.Clock.FrameCount);
        Assert.Null(b.Runtime.Scenes.Find("only-in-a"));
        Assert.NotNull(a.Runtime.Scenes.Find("only-in-a"));
    }
}
