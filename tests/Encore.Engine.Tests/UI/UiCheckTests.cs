/*
 * Builds small screens on a headless engine, gathers their text boxes with UiCheck.Collect and
 * compares the faults from UiCheck.Check with the expected messages. Sizes are set in canvas units
 * and shown at half scale, so pixel figures in the messages are half the numbers set here. Label
 * places centred text, and Screenshot supplies the pixels for the contrast test, while the other
 * tests pass null and look at geometry alone.
 */
using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.UI;
using Encore.Engine.UI.Checking;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.Tests.UI;

/// <summary>The UI check on crafted screens: one that overlaps, clips and lacks contrast must fail, naming what and by how much.</summary>
public sealed class UiCheckTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Two_label_boxes_that_overlap_fail_with_both_texts_and_the_overlap()
    {
        // Each box is 240 x 20 px and the centres lie 5 px apart, which leaves 15 px of shared
        // height. The longer text needs 21 x 10 = 210 px, so it fits and adds no second fault.
        Label("Scan", "Looking for the floor", new(0, 100), new(480, 40));
        Label("Place", "Tap the floor", new(0, 110), new(480, 40));

        var fault = Assert.Single(UiCheck.Check("vellmoor", UiCheck.Collect(_ui.Engine.Runtime), null));
        Assert.Equal("vellmoor: \"Looking for the floor\" (Canvas/Scan) and \"Tap the floor\" (Canvas/Place) overlap by 240 x 15 px", fault);
    }

    [Fact]
    public void A_label_that_fades_out_may_overlap_another()
    {
        Label("Scan", "Looking for the floor", new(0, 100), new(480, 40));
        Label("Place", "Tap the floor", new(0, 110), new(480, 40)).color = new Color(1, 1, 1, 0.4f);
        Assert.Empty(UiCheck.Check("vellmoor", UiCheck.Collect(_ui.Engine.Runtime), null));
    }

    [Fact]
    public void A_label_longer_than_its_box_or_past_its_panel_fails_with_its_measure()
    {
        // The headless painter measures half the font size per character: 20 characters at 20 px need 200 px.
        Label("Long", "GOT IT GOT IT GOT IT", new(0, -300), new(100, 40));
        var panel = _ui.Centered("Card", new(200, 100));
        panel.SceneObject.AddComponent<Image>().sprite = new Sprite();
        // The card spans -50 to 50 units in height and this box 60 to 100, so it lies wholly
        // outside. Its two characters need just 20 of 100 px, so the text itself fits.
        var inside = _ui.Add("Body", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 80), new(200, 40), panel.SceneObject);
        inside.SceneObject.AddComponent<Text>().text = "ok";
        inside.GetComponent<Text>()!.fontSize = 40;

        var faults = UiCheck.Check("help", UiCheck.Collect(_ui.Engine.Runtime), null);
        Assert.Contains("help: \"GOT IT GOT IT GOT IT\" (Canvas/Long) needs 200 x 20 px at 20 px but its box is 50 x 20", faults);
        Assert.Contains(faults, f => f.StartsWith("help: \"ok\" (Canvas/Card/Body) runs past its panel", StringComparison.Ordinal));
    }

    [Fact]
    public void A_label_scrolled_half_out_of_its_list_fits_its_whole_box_and_a_long_one_there_still_fails()
    {
        var list = _ui.Centered("List", new(300, 100));
        list.SceneObject.AddComponent<UiMask>();
        // 40 units tall, a quarter of it inside the list: the rest is scrolled out of view (the screen is at half scale).
        var tag = _ui.Add("Tag", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -60), new(200, 40), list.SceneObject);
        tag.SceneObject.AddComponent<Text>().text = "3D AR";
        tag.GetComponent<Text>()!.fontSize = 20;
        // Spans 40 to 80 units while the list ends at 50. The message below still gives 50 x 20
        // px, the box before the mask cuts it.
        var line = _ui.Add("Line", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 60), new(100, 40), list.SceneObject);
        line.SceneObject.AddComponent<Text>().text = "GOT IT GOT IT GOT IT";
        line.GetComponent<Text>()!.fontSize = 20;

        var boxes = UiCheck.Collect(_ui.Engine.Runtime);
        // The tag reaches from -80 to -40 units and the list starts at -50, so 10 units, or 5 px,
        // stay visible.
        Assert.Equal(5, boxes.Single(b => b.Text == "3D AR").Box.Height, 0.5f);
        var fault = Assert.Single(UiCheck.Check("tracks", boxes, null));
        Assert.Equal("tracks: \"GOT IT GOT IT GOT IT\" (Canvas/List/Line) needs 100 x 10 px at 10 px but its box is 50 x 20", fault);
    }

    /// <summary>
    /// Sizes 18 and 30 come out as 9 and 15 px. Grey 0.55 gives 3.4:1 either way, which fails as
    /// body text but passes as large text, where 3.0:1 is enough. Passing rows leave the last two
    /// values empty because the test returns before reading them.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 18, false, "1.4:1", "body text needs 4.5:1")]
    [InlineData(0.55f, 18, false, "3.4:1", "body text needs 4.5:1")]
    [InlineData(0.55f, 30, true, "", "")]
    [InlineData(0.65f, 30, false, "2.5:1", "large text needs 3.0:1")]
    [InlineData(0.05f, 18, true, "", "")]
    public void Contrast_is_measured_from_the_pixels_behind_the_text(float background, float fontSize, bool passes, string figure, string needed)
    {
        var text = Label("Caption", "The ring shows where", new(0, 0), new(480, 80));
        text.fontSize = fontSize;
        var shot = new Screenshot(540, 960, background);
        // Glyph pixels in the text's colour over a part of its line.
        var box = UiCheck.Collect(_ui.Engine.Runtime).Single();
        // Filling a quarter of the width leaves background pixels in the drawn area to measure the
        // text against.
        shot.Fill(box.Drawn with { Width = box.Drawn.Width / 4 }, 1f);

        var faults = UiCheck.Check("tamrisk", UiCheck.Collect(_ui.Engine.Runtime), shot);
        if (passes)
        {
            Assert.Empty(faults);
            return;
        }
        var fault = Assert.Single(faults);
        Assert.Contains($"has a contrast of {figure}", fault);
        Assert.EndsWith(needed, fault);
    }

    /// <summary>
    /// Anchors and pivot are central, so position is the offset of the label's centre from the
    /// canvas centre.
    /// </summary>
    private Text Label(string name, string text, Vector2 position, Vector2 size)
    {
        var rect = _ui.Add(name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        var label = rect.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = 40;
        return label;
    }

    private sealed class Screenshot : IPixelSource
    {
        private readonly byte[,] _grey;

        public Screenshot(int width, int height, float grey)
        {
            (Width, Height) = (width, height);
            _grey = new byte[width, height];
            Fill(new Rect(0, 0, width, height), grey);
        }

        public int Width { get; }

        public int Height { get; }

        public void Fill(Rect r, float grey)
        {
            // The far edge is excluded, so a rect of the full size stays inside the array, while a
            // larger one would throw. Grey runs from 0 to 1 and is truncated: 0.85 becomes 216.
            for (var x = (int)r.X; x < (int)r.XMax; x++)
            for (var y = (int)r.Y; y < (int)r.YMax; y++)
                _grey[x, y] = (byte)(grey * 255);
        }

        public (byte R, byte G, byte B) At(int x, int y) => (_grey[x, y], _grey[x, y], _grey[x, y]);
    }
}
