/*
 * Checks how UI rectangles turn into screen pixels: canvas scale, anchors and pivots, nested
 * scale, and the canvas's own rectangle with and without a kept aspect. Each test sets up
 * rectangles through the fixture and reads ScreenRect, which is in pixels with y growing
 * downwards, or Size, which stays in canvas units. The expected numbers depend on the fixture's
 * two units per pixel unless a test changes the screen or reference size.
 */
using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.UI;

namespace Encore.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(540f, 960f, 0f, 0.5f)]
    [InlineData(1080f, 1080f, 1f, 0.5625f)]
    [InlineData(1080f, 960f, 0.5f, 0.70710677f)]
    [InlineData(2160f, 3840f, 0.3f, 2f)]
    public void The_canvas_scales_from_the_reference_resolution_by_width_height_or_a_blend(float w, float h, float match, float expected)
    {
        // Match 0 takes the width ratio and 1 the height ratio. Between them the blend is
        // geometric: ratios 1 and 0.5 at match 0.5 give the square root of 0.5, about 0.707, not
        // 0.75.
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), new Vector2(1080, 1920), match), 4);
    }

    // Screen 540 x 960, canvas 1080 x 1920 units: every unit is half a pixel, and canvas y grows upwards.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -100f, 25f, 25f, 490f, 910f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 100f, 5f, 10f, 100f, 50f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 100f, 100f, 490f, 910f, 50f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 40f, 0f, 200f, 0f, 840f, 540f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 200f, 200f, 320f, 330f, 100f, 100f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle_on_the_screen(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float w, float h,
        float screenX, float screenY, float screenW, float screenH)
    {
        // Size is added to the span between the anchors: stretched over 1080 units with -100 gives
        // 980, or 490 pixels. With equal anchors it is the size itself.
        var rect = _ui.Add("Box", new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(w, h));
        Assert.Equal(new Rect(screenX, screenY, screenW, screenH), rect.ScreenRect);
    }

    [Fact]
    public void A_child_lays_out_in_its_parent_and_follows_the_parent_scale_about_its_pivot()
    {
        var panel = _ui.Centered("Panel", new(400, 400));
        // The panel shrinks from 200 to 100 pixels about its centre, so it starts at (220, 430).
        // The corner box shrinks to 25 pixels and ends at the panel's right edge, 320 - 25 = 295.
        // Size ignores the scale and stays 400.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var fill = _ui.Add("Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, panel.SceneObject);
        var corner = _ui.Add("Corner", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 100), panel.SceneObject);

        Assert.Equal(new Rect(220, 430, 100, 100), fill.ScreenRect);
        Assert.Equal(new Rect(295, 430, 25, 25), corner.ScreenRect);
        Assert.Equal(new Vector2(400, 400), fill.Size);
    }

    [Fact]
    public void The_canvas_rectangle_is_the_whole_screen_whatever_its_fields_say()
    {
        var own = _ui.Canvas.GetComponent<Encore.Engine.UI.Layout.UiRect>()!;
        // Written only to show that it has no effect on the canvas's own rectangle.
        own.sizeDelta = new Vector2(5, 5);
        Assert.Equal(new Rect(0, 0, 540, 960), own.ScreenRect);
        Assert.Equal(new Vector2(1080, 1920), own.Size);
    }

    [Theory]
    [InlineData(1000, 640, 320, 0, 360, 640)] // wider than the reference: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void A_canvas_that_keeps_its_aspect_is_the_reference_size_fitted_and_centred(int w, int h, float x, float y, float sw, float sh)
    {
        _ui.Canvas.referenceResolution = new Vector2(540, 960);
        _ui.Canvas.keepAspect = true;
        // Changed after the canvas was built, so the rectangles must follow the new values. For
        // 1000 by 640 the smaller ratio, 640 / 960, gives 360 by 640 with bars of 320 on either
        // side.
        _ui.Engine.Runtime.AppInfo.SetScreenSize(w, h);
        var own = _ui.Canvas.GetComponent<Encore.Engine.UI.Layout.UiRect>()!;
        var corner = _ui.Add("Corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(54, 96));

        Assert.Equal(new Vector2(540, 960), own.Size);
        Assert.Equal(new Rect(x, y, sw, sh), own.ScreenRect);
        // 54 by 96 is a tenth of the reference. The box sits at the bottom left, so its top edge
        // is the canvas's bottom less a tenth of its height.
        Assert.Equal(new Rect(x, y + sh - sh / 10, sw / 10, sh / 10), corner.ScreenRect);
    }
}
