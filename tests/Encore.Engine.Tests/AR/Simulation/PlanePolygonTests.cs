/*
 * Checks the flat geometry behind plane boundaries: convex hull, area and point containment.
 */
using System.Numerics;
using Encore.Engine.AR;

namespace Encore.Engine.Tests.AR.Simulation;

public sealed class PlanePolygonTests
{
    [Fact]
    public void The_hull_of_a_square_with_inner_and_edge_points_is_its_four_corners_counter_clockwise()
    {
        // The input holds an edge point, an inner point and a repeated corner, all of which must
        // be dropped.
        var hull = PlanePolygon.ConvexHull([new(0, 0), new(1, 0), new(0.5f, 0), new(1, 1), new(0.3f, 0.6f), new(0, 1), new(0, 0)]);
        Assert.Equal(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) }, hull);
        Assert.Equal(1f, PlanePolygon.Area(hull), 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.8f, 0.1f, true)]
    [InlineData(1.2f, 1.2f, false)]
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(0.5f, 2.5f, false)]
    public void Contains_tells_inside_from_outside_of_a_triangle(float x, float y, bool inside)
    {
        // The slanted side is x + y = 2, so (1.8, 0.1) is inside while (1.2, 1.2) is outside,
        // though within the bounding box.
        Vector2[] triangle = [new(0, 0), new(2, 0), new(0, 2)];
        Assert.Equal(inside, PlanePolygon.Contains(triangle, new Vector2(x, y)));
    }
}
