namespace Encore.EndToEnd.Rendering;

public class WindowRenderingTests
{
    private static void AssertColour(ProbeCapture capture, int x, int y, (byte R, byte G, byte B) expected)
    {
        var actual = capture.At(x, y);
        var close = Math.Abs(actual.R - expected.R) <= 24 && Math.Abs(actual.G - expected.G) <= 24 && Math.Abs(actual.B - expected.B) <= 24;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected about {expected}");
    }

    [WindowFact]
    public void A_textured_mesh_of_70000_vertices_draws_with_32_bit_indices()
    {
        var capture = ProbeCapture.Run("mesh32");
        Assert.Equal((800, 480), (capture.Width, capture.Height));
        // The quad spans x 234..566 and y 74..406 at this camera; red on the left half, blue on the right.
        AssertColour(capture, 300, 100, (255, 0, 0));
        AssertColour(capture, 300, 380, (255, 0, 0));
        AssertColour(capture, 500, 240, (0, 0, 255));
        AssertColour(capture, 700, 240, (0, 0, 0));
        // Screen-space drawing lands over the cameras' picture.
        AssertColour(capture, 10, 10, (255, 255, 255));
    }

    [WindowFact]
    public void A_DXT1_texture_shows_upright_on_the_screen_and_through_a_render_texture()
    {
        var capture = ProbeCapture.Run("dxt1");
        // On the screen: bottom row red, green; top row blue, white.
        AssertColour(capture, 300, 340, (255, 0, 0));
        AssertColour(capture, 500, 340, (0, 255, 0));
        AssertColour(capture, 300, 140, (0, 0, 255));
        AssertColour(capture, 500, 140, (255, 255, 255));
        // The render texture's picture at (600, 20, 180, 180) shows the same, the right way up.
        AssertColour(capture, 650, 150, (255, 0, 0));
        AssertColour(capture, 730, 150, (0, 255, 0));
        AssertColour(capture, 650, 70, (0, 0, 255));
        AssertColour(capture, 730, 70, (255, 255, 255));
        AssertColour(capture, 690, 300, (0, 0, 0));
    }

    [WindowFact]
    public void Closed_meshes_hide_their_back_faces_and_open_meshes_show_both()
    {
        var capture = ProbeCapture.Run("faces");
        // Quad centres on the screen: x 151, 317, 483 for x = -1.5, -0.5, 0.5 at y = 0.6 (y 140).
        AssertColour(capture, 151, 140, (255, 255, 255));
        AssertColour(capture, 317, 140, (0, 0, 0));
        AssertColour(capture, 483, 140, (255, 255, 255));
    }

    [WindowFact]
    public void A_closed_mesh_is_drawn_before_what_blends_in_front_of_it()
    {
        var capture = ProbeCapture.Run("faces");
        // The closed white quad at x = 1.5 (x 649) shows through the half-transparent red one made before it.
        AssertColour(capture, 649, 140, (255, 128, 128));
    }

    [WindowFact]
    public void Characters_beyond_latin_1_draw_as_themselves_not_as_question_marks()
    {
        var capture = ProbeCapture.Run("glyphs");
        // Cells of 160 px from x = 0: "→", "?", "…", "Ω", "A", white on black from y = 100.
        bool[] Cell(int index)
        {
            var mask = new bool[160 * 180];
            for (var y = 0; y < 180; y++)
            for (var x = 0; x < 160; x++)
                mask[y * 160 + x] = capture.At(index * 160 + x, 90 + y).R > 128;
            return mask;
        }
        int Differing(bool[] a, bool[] b) => a.Zip(b).Count(pair => pair.First != pair.Second);

        var question = Cell(1);
        Assert.True(question.Count(on => on) > 300, "the question mark is drawn");
        foreach (var other in new[] { 0, 2, 3, 4 })
        {
            var cell = Cell(other);
            Assert.True(cell.Count(on => on) > 150, $"cell {other} shows a glyph");
            Assert.True(Differing(cell, question) > 400, $"cell {other} is not a question mark");
        }
    }
}
