/*
 * Checks how an Image becomes UiQuads on the canvas and how a SpriteShape is drawn to pixels. The
 * slicing and filling tests put an image on a centred rect, and Draw then asks the canvas for its
 * commands and keeps the quads of that image, so results are compared in screen pixels. The shape
 * test needs neither canvas nor image and reads the drawn texture directly. xUnit makes a new
 * instance for each test, so nothing placed on one canvas reaches the next.
 */
using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.Tests.UI;

/// <summary>Drawn sprites and nine-slice images (the fixture's canvas is 1080 x 1920 units on 540 x 960 pixels: half a pixel a unit).</summary>
public sealed class SpriteTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    // A 64 x 64 pill-like picture with 16-pixel borders, drawn at twice its size.
    private static Sprite Rounded() => new()
    {
        shape = new SpriteShape { kind = ShapeKind.RoundedRect, width = 64, height = 64, radius = 16 },
        border = new Vector4(16),
        pixelsPerUnit = 2,
    };

    /// <summary>
    /// Keeps the canvas's drawing order, which lets the tests pick slices by index: 0 is top left,
    /// 4 the middle and 8 bottom right.
    /// </summary>
    private List<UiQuad> Draw(Image image) => _ui.Canvas.DrawCommands().OfType<UiQuad>().Where(q => q.Source == image).ToList();

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_edges_and_middle()
    {
        var image = _ui.With<Image>(_ui.Centered("Card", new(400, 200)));
        (image.sprite, image.type) = (Rounded(), ImageType.Sliced);

        var quads = Draw(image);

        Assert.Equal(9, quads.Count);
        // 16 picture pixels at 2 a unit are 8 units, 4 screen pixels; the card is 200 x 100 pixels at (170, 430).
        Assert.Equal(new Rect(170, 430, 4, 4), quads[0].Screen);
        // The middle gets what the 4-pixel corners leave: 200 - 8 = 192 wide and 100 - 8 = 92
        // high.
        Assert.Equal(new Rect(174, 434, 192, 92), quads[4].Screen);
        Assert.Equal(new Rect(366, 526, 4, 4), quads[8].Screen);
        // The top row of slices reads the picture's top rows, which are the last of a bottom-up texture.
        Assert.Equal(new Rect(0, 0.75f, 0.25f, 0.25f), quads[0].Uv);
        Assert.Equal(new Rect(0.75f, 0, 0.25f, 0.25f), quads[8].Uv);
    }

    [Fact]
    public void Borders_that_do_not_fit_shrink_together_and_keep_the_corners_round()
    {
        // Two 8-unit borders need 16 units but the width is 4, so both axes shrink by 4 / 16: 8
        // units become 2, one screen pixel, although the height of 64 had room.
        var image = _ui.With<Image>(_ui.Centered("Edge", new(4, 64)));
        (image.sprite, image.type) = (Rounded(), ImageType.Sliced);

        var corner = Draw(image)[0].Screen;

        Assert.Equal(corner.Width, corner.Height);
        Assert.Equal(1f, corner.Width);
    }

    [Fact]
    public void A_horizontal_fill_of_a_sliced_sprite_slices_it_into_the_filled_part()
    {
        var image = _ui.With<Image>(_ui.Centered("Bar", new(400, 40)));
        (image.sprite, image.type, image.fillMethod, image.fillAmount) = (Rounded(), ImageType.Filled, FillMethod.Horizontal, 0.25f);

        var quads = Draw(image);

        Assert.Equal(9, quads.Count);
        Assert.Equal(170f, quads.Min(q => q.Screen.X));
        // A quarter of the 200-pixel bar is 50, so the right border ends at 170 + 50 instead of
        // being cut off by the fill.
        Assert.Equal(220f, quads.Max(q => q.Screen.XMax), 3);
    }

    [Fact]
    public void Shapes_are_white_with_soft_edges_and_gradients_run_from_top_to_bottom()
    {
        var rounded = new SpriteShape { kind = ShapeKind.RoundedRect, width = 32, height = 32, radius = 12 }.Draw("r").GetPixels32();
        Assert.Equal(0, rounded[0].A); // the corner is cut away
        // Pixels are indexed as row x width + column: this is row 16, column 16, the middle.
        Assert.Equal(new Color32(255, 255, 255, 255), rounded[16 * 32 + 16]);
        Assert.Contains(rounded, t => t.A is > 0 and < 255); // anti-aliased edge

        var ring = new SpriteShape { kind = ShapeKind.Circle, width = 32, height = 32, stroke = 4 }.Draw("c").GetPixels32();
        Assert.Equal(0, ring[16 * 32 + 16].A);
        // Column 1 is about 14.5 pixels from the centre, within the 4-pixel band between radii 12
        // and 16.
        Assert.Equal(255, ring[16 * 32 + 1].A);

        var gradient = new SpriteShape { kind = ShapeKind.Gradient, width = 1, height = 64, top = new Vector4(1, 0, 0, 1), bottom = new Vector4(0, 0, 1, 1) }
            .Draw("g").GetPixels32();
        Assert.True(gradient[63].R > 250 && gradient[63].B < 5, "the last (top) row is the top colour");
        Assert.True(gradient[0].B > 250 && gradient[0].R < 5, "the first (bottom) row is the bottom colour");

        var close = new SpriteShape { kind = ShapeKind.Icon, icon = IconGlyph.Close, width = 32, height = 32, stroke = 3 }.Draw("x").GetPixels32();
        Assert.Equal(255, close[16 * 32 + 16].A);
        // The left edge at mid-height falls in the gap between the cross's arms.
        Assert.Equal(0, close[16 * 32 + 2].A);
    }
}
