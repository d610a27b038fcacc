using Encore.Engine.Vision.Tracking;
using OpenCvSharp;

namespace Encore.Engine.Vision.Tests;

public sealed class PlausibleQuadTests
{
    [Theory]
    [InlineData(true, 100, 100, 300, 120, 280, 330, 90, 300)]   // a picture seen at a slant
    [InlineData(false, 100, 100, 300, 300, 300, 100, 100, 300)] // folded over: a bow tie
    [InlineData(false, 100, 100, 90, 300, 300, 300, 300, 100)]  // mirrored: the back of the picture
    [InlineData(false, 100, 100, 400, 100, 400, 115, 100, 115)] // a sliver
    [InlineData(false, 300, 200, 315, 200, 315, 215, 300, 215)] // too small to be the picture
    public void Only_a_convex_quad_of_the_pictures_turn_and_a_believable_shape_and_size_counts(bool plausible, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        Assert.Equal(plausible, ImageTracker.PlausibleQuad([new(x0, y0), new(x1, y1), new(x2, y2), new(x3, y3)], new Size(640, 480)));
    }
}
