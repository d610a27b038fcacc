/*
 * Tests the bar that draws a player's current frame and its two buffers as rectangles along a
 * 400-unit strip. Build assembles the bar around a paused player and runs one frame, after which
 * the tests set the player's frame number, step, and read positions and widths. All lengths are
 * multiples of the bar's unit, its width divided by the number of frames it spans. The last test
 * goes the other way, from a tap to a seek.
 */
using System.Numerics;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Layout;

namespace Encore.App.Tests.Playback;

public sealed class LoadingBar4DSTests : IDisposable
{
    private readonly PlaybackFixture _fx = new();

    public LoadingBar4DSTests() => _fx.Files.Write("take.4ds", new TestSequence(frameCount: 40));

    public void Dispose() => _fx.Dispose();

    // A 400-unit bar over 40 frames: 10 units a frame.
    private (Plugin4DS Player, LoadingBar4DS Bar, UiRect Marker, UiRect Mesh, UiRect Chunk) Build(Action<Plugin4DS>? configure = null)
    {
        var player = _fx.Player("take.4ds", configure: configure);
        var barObject = new SceneObject("Bar", _fx.Scene);
        // Kept inactive until the player and the three rectangles are assigned, so the bar does
        // not start without them.
        barObject.SetActive(false);
        barObject.AddComponent<UiRect>().sizeDelta = new Vector2(400, 20);
        UiRect Child(string name)
        {
            var rect = new SceneObject(name, barObject.Transform).AddComponent<UiRect>();
            // Anchors and pivot lie on the left edge, so an X position counts from the start of
            // the bar and a width grows to the right.
            rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0, 0.5f);
            return rect;
        }
        var marker = Child("Marker");
        var mesh = Child("MeshBuffer");
        var chunk = Child("ChunkBuffer");
        var bar = barObject.AddComponent<LoadingBar4DS>();
        bar._plugin4DS = player;
        bar._currentFrame = marker;
        bar._meshBuffer = mesh;
        bar._chunkBuffer = chunk;
        barObject.SetActive(true);
        _fx.Host.Step();
        return (player, bar, marker, mesh, chunk);
    }

    [Fact]
    public void The_unit_spans_the_sequence_when_the_range_is_open()
    {
        var (_, bar, marker, _, _) = Build();
        Assert.Equal(10f, bar._unit);
        Assert.Equal(20f, marker.sizeDelta.X);
    }

    [Fact]
    public void The_unit_spans_the_active_range_and_positions_count_from_its_first_frame()
    {
        // Frames 10 to 29 are 20 frames, so the unit is 400 / 20 = 20, and frame 15 sits at (15 -
        // 10) * 20 = 100.
        var (player, bar, marker, _, _) = Build(p => { p._activeRangeMin = 10; p._activeRangeMax = 29; });
        Assert.Equal(20f, bar._unit);
        player._lastModelId = 15;
        _fx.Host.Step();
        Assert.Equal(100f, marker.anchoredPosition.X);
    }

    [Fact]
    public void Buffers_follow_the_marker_and_what_runs_past_the_end_continues_from_the_start()
    {
        var (player, bar, marker, mesh, chunk) = Build();
        // At least three buffered meshes are needed: from frame 38 one fits before the end, and
        // two or more have to wrap.
        Assert.True(_fx.Host.RunUntil(() => player.MeshBufferSize >= 3, maxFrames: 3000));
        player._lastModelId = 38;
        _fx.Host.Step();
        Assert.Equal(380f, marker.anchoredPosition.X);
        // The buffer starts one frame after the marker, at 39 * 10 = 390, and has 10 units left.
        // The remainder, 20 units or more, goes to a duplicate at position 0.
        Assert.Equal((390f, 10f), (mesh.anchoredPosition.X, mesh.sizeDelta.X));
        Assert.NotNull(bar.mbDuplicate);
        Assert.Equal(0f, bar.mbDuplicate!.anchoredPosition.X);
        Assert.True(bar.mbDuplicate.sizeDelta.X >= 20f);
        Assert.Equal(400f, chunk.anchoredPosition.X);

        player._lastModelId = 0;
        // A closed player has nothing buffered, so nothing wraps and the duplicate must go.
        player.Close();
        _fx.Host.Step();
        Assert.Null(bar.mbDuplicate);
        Assert.Equal(1, bar.SceneObject.Transform.Children.Count(c => c.SceneObject.Name == "MeshBuffer"));
    }

    [Fact]
    public void A_tap_jumps_to_its_screen_x_over_the_unit_from_frame_zero()
    {
        var (player, bar, _, _, _) = Build(p => { p._activeRangeMin = 2; p._activeRangeMax = 21; });
        // The range of 20 frames gives a unit of 20, and 125 / 20 truncates to frame 6. The first
        // active frame, 2, is not added.
        _fx.Runtime.Input.Simulated.Press(0, new Vector2(125, 300));
        _fx.Host.Step();
        bar.onClick();
        Assert.True(_fx.Host.RunUntil(() => player._lastModelId == 6 || Poll(player), maxFrames: 500));
    }

    /// <summary>
    /// Polls once for the sought model. It returns false so that it can follow || in a wait
    /// condition, where it runs only while the frame has not arrived.
    /// </summary>
    private static bool Poll(Plugin4DS player)
    {
        player.UpdateMesh();
        return false;
    }
}
