/*
 * Tests how a headless host tells running background work from idle time. Work is counted from
 * Begin until its handle is disposed, or polled through Watch until its reading is null;
 * FrameBegins marks the moment from which a change counts, and WaitForChange reports whether one
 * came before its limit. The later tests drive the same mechanism through a whole runtime, where
 * RunUntil must neither burn frames on slow work nor wait when an answer is already there.
 */
using Encore.Engine.Assets;
using Encore.Engine.Background;
using Encore.Engine.Scenes;
using Encore.TestKit;

namespace Encore.Engine.Tests.Hosting;

/// <summary>Work off the main thread that a headless host waits for instead of stepping time past it.</summary>
public sealed class BackgroundWorkTests
{
    [Fact]
    public async Task A_wait_for_change_returns_at_once_when_idle_and_when_a_piece_ends()
    {
        var work = new BackgroundWork();
        // With nothing in flight the result is true without waiting; the minute only bounds a
        // failing run.
        Assert.True(work.WaitForChange(TimeSpan.FromMinutes(1)));

        var piece = work.Begin();
        work.FrameBegins();
        Assert.False(work.WaitForChange(TimeSpan.FromMilliseconds(20)));
        // The waiter may start before or after the piece ends; both orders must give true, since
        // an end after FrameBegins counts either way.
        var ended = Task.Run(() => work.WaitForChange(TimeSpan.FromMinutes(1)));
        piece.Dispose();
        // A second dispose must not count again, or InFlight would end at -1 instead of 0.
        piece.Dispose();
        Assert.True(await ended);
        Assert.Equal(0, work.InFlight);
    }

    [Fact]
    public void A_change_between_a_frame_and_the_wait_is_not_missed()
    {
        var work = new BackgroundWork();
        using var held = work.Begin();
        var quick = work.Begin();
        work.FrameBegins();
        // The held piece rules out the idle answer, so true can only come from remembering an end
        // that preceded the wait.
        quick.Dispose();
        Assert.True(work.WaitForChange(TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void A_watched_piece_wakes_a_waiter_when_its_reading_moves_and_ends_when_it_reads_null()
    {
        var work = new BackgroundWork();
        long? reading = 5;
        // The lambda captures the variable, so assigning to it below changes what the watch reads.
        work.Watch(() => reading);
        Assert.Equal(1, work.InFlight);
        work.FrameBegins();
        Assert.False(work.WaitForChange(TimeSpan.FromMilliseconds(20)));

        reading = 6;
        Assert.True(work.WaitForChange(TimeSpan.FromMinutes(1)));
        work.FrameBegins();
        reading = null;
        Assert.True(work.WaitForChange(TimeSpan.FromMinutes(1)));
        Assert.Equal(0, work.InFlight);

        // A watch that reads null from the start is not counted as work.
        work.Watch(() => null);
        Assert.Equal(0, work.InFlight);
    }

    [Fact]
    public void Run_until_steps_on_when_work_ended_after_the_frame_while_other_work_stays_held()
    {
        // A transfer held open by its server, and a request whose answer lands once the last frame has run: the
        // frame that sees the answer must run at once instead of waiting for the held transfer.
        using var test = new TestRuntime();
        using var held = test.Runtime.Background.Begin();
        var answer = test.Runtime.Background.Begin();
        var answered = false;
        var checks = 0;
        Assert.True(test.Host.RunUntil(() =>
        {
            // Check 1 returns false, check 2 ends the answer and still returns false, and check 3
            // succeeds, within the five frames allowed.
            if (++checks == 2 && !answered)
            {
                answer.Dispose();
                answered = true;
                return false;
            }
            return answered && checks > 2;
        }, maxFrames: 5), test.Dump());
    }

    [Fact]
    public void A_scene_whose_parse_is_slow_is_loaded_within_two_frames_of_run_until()
    {
        using var test = new TestRuntime();
        using var release = new ManualResetEventSlim();
        test.Runtime.Scenes.AddSource(new SlowSource(release));
        var load = test.Runtime.Scenes.LoadSceneAsync("Slow");
        // The parse is held back on its thread for a while; frames the host ran meanwhile would count against the two.
        _ = Task.Delay(300).ContinueWith(_ => release.Set());

        Assert.True(test.Host.RunUntil(() => load.IsDone, maxFrames: 2), test.Dump());
        Assert.True(load.Succeeded, load.Error);
    }

    private sealed class SlowSource(ManualResetEventSlim release) : ISceneSource, IAssetSource
    {
        public string Label => "slow";

        public bool TryGetScene(string sceneName, out SceneDocumentReference document)
        {
            // The text is produced by this delegate, which blocks its thread until the test sets
            // the event; handing out the reference itself does not block.
            document = new SceneDocumentReference("slow/Slow.scene.json", () =>
            {
                release.Wait();
                return """{ "objects": [ { "name": "A" } ] }""";
            }, this);
            return sceneName == "Slow";
        }

        public bool TryRead(string path, out string text)
        {
            text = "";
            return false;
        }

        public bool TryReadBytes(string path, out byte[] bytes)
        {
            bytes = [];
            return false;
        }
    }
}
