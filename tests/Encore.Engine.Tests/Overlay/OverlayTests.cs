/*
 * Checks that what a component draws in its overlay callback is recorded for that frame and
 * reaches the painter. DebugPanel draws a box and a label whenever the host steps a frame, and the
 * tests read the result from the runtime's overlay and its recording painter.
 */
using Encore.Engine.Overlay;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Overlay;

public sealed class DebugPanel : Component
{
    public string Text = "";

    protected override void OnOverlay()
    {
        // The box is drawn before the label, and the test relies on that order when it reads
        // items[1] as the label.
        Runtime.Overlay.Box(new Rect(0, 0, 200, 40));
        Runtime.Overlay.Label(new Rect(5, 5, 190, 30), Text, Runtime.Overlay.BoldWhiteLabelStyle);
    }
}

public sealed class OverlayTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Labels_and_boxes_of_the_overlay_are_recorded_per_frame()
    {
        var panel = _engine.Create("panel").AddComponent<DebugPanel>();
        panel.Text = "Decoding 30 fps";
        _engine.Host.Step();

        var items = _engine.Runtime.Overlay.DrawnItems;
        Assert.Equal(new[] { OverlayItemKind.Box, OverlayItemKind.Label }, items.Select(i => i.Kind));
        Assert.Equal("Decoding 30 fps", items[1].Text);
        Assert.Equal(FontWeight.Bold, items[1].Style.Weight);
        Assert.Equal(Color.White, items[1].Style.TextColor);
        var painter = Assert.IsType<RecordingPainter>(_engine.Runtime.Graphics.Painter);
        Assert.Contains(painter.Commands, c => c.Kind == PaintKind.Text && c.Text == "Decoding 30 fps");

        // The recorded items belong to one frame: with the panel disabled, the next step must
        // leave the list empty instead of keeping the old two.
        panel.Enabled = false;
        _engine.Host.Step();
        Assert.Empty(_engine.Runtime.Overlay.DrawnItems);
    }

    [Fact]
    public void Drawing_outside_the_overlay_phase_is_refused()
    {
        // No frame is being stepped here, so the call comes outside the overlay phase and must
        // throw.
        var error = Assert.Throws<InvalidOperationException>(() => _engine.Runtime.Overlay.Label(new Rect(0, 0, 1, 1), "x"));
        Assert.Contains("overlay", error.Message);
    }
}
