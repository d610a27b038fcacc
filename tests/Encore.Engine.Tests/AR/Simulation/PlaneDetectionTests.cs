/*
 * Follows a simulated surface from being seen to becoming a tracked plane, growing and being
 * removed. Each test aims the RoomRig camera with Look, lets time pass with LookFor, and then
 * reads the plane manager's trackables and the change events recorded by the rig. Those events
 * pile up, so tests clear PlaneChanges before the step whose events they judge.
 */
using System.Numerics;
using Encore.Engine.AR;

namespace Encore.Engine.Tests.AR.Simulation;

public sealed class PlaneDetectionTests : IDisposable
{
    private readonly RoomRig _room = new();

    public void Dispose() => _room.Dispose();

    [Fact]
    public void The_floor_is_found_once_after_the_scan_time_facing_up()
    {
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 45);
        _room.LookFor(0.5);
        Assert.Empty(_room.Planes.trackables);
        Assert.Empty(_room.PlaneChanges);

        // Together with the first 0.5 s this makes 1.1 s, enough for the floor to be found.
        _room.LookFor(0.6);
        var plane = Assert.Single(_room.Planes.trackables);
        // Events are flattened first, so later updates are allowed but a second addition is not.
        Assert.Equal(plane, Assert.Single(_room.PlaneChanges.SelectMany(c => c.Added)));
        Assert.Equal(PlaneAlignment.HorizontalUp, plane.Alignment);
        Assert.True(Vector3.Distance(Vector3.UnitY, plane.Normal) < 1e-4f);
        Assert.Equal(0, plane.Center.Y, 4);
        Assert.True(plane.TrackableId.IsValid);
        Assert.True(plane.Boundary.Count >= 3);
        Assert.Same(_room.Origin.TrackablesParent, plane.Transform.Parent);
    }

    [Fact]
    public void Looking_at_more_of_the_floor_grows_the_polygon_and_reports_an_update()
    {
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 60);
        _room.LookFor(1.2);
        var plane = Assert.Single(_room.Planes.trackables);
        var firstArea = PlanePolygon.Area(plane.Boundary);
        // From the eye this point lies about 24 degrees below level: outside the view at a pitch
        // of 60, and close to its centre at 30.
        var farPoint = new Vector3(0, 0, 1.5f);
        Assert.False(plane.PolygonContains(farPoint));
        _room.PlaneChanges.Clear();

        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 30);
        // A tenth of a second is enough here, so a known plane grows without another full scan
        // time.
        _room.LookFor(0.1);

        Assert.Contains(_room.PlaneChanges, c => c.Updated.Contains(plane));
        Assert.DoesNotContain(_room.PlaneChanges, c => c.Added.Count > 0);
        Assert.True(PlanePolygon.Area(plane.Boundary) > firstArea * 1.5f);
        Assert.True(plane.PolygonContains(farPoint));
        // Extents are half sizes, so a floor of 4 m allows at most 2 m each way.
        Assert.True(plane.Extents.X <= 2.0001f && plane.Extents.Y <= 2.0001f);
    }

    [Fact]
    public void Looking_elsewhere_reports_nothing_and_a_surface_that_leaves_the_scene_is_removed()
    {
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 45);
        _room.LookFor(1.2);
        var plane = Assert.Single(_room.Planes.trackables);
        _room.PlaneChanges.Clear();

        // A negative pitch looks up, away from the floor. Being out of view neither removes nor
        // updates the plane; only losing the surface does.
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, -30);
        _room.LookFor(0.2);
        Assert.Empty(_room.PlaneChanges);

        _room.Floor.SceneObject.Destroy();
        _room.LookFor(0.05);
        Assert.Equal(plane, Assert.Single(Assert.Single(_room.PlaneChanges).Removed));
        Assert.Empty(_room.Planes.trackables);
        Assert.True(plane.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_table_top_is_its_own_plane_at_its_height()
    {
        _room.AddTableWithCover(0, 0);
        _room.Look(new Vector3(0, 1.6f, 0), 0, 90);
        _room.LookFor(1.2);

        // The floor may be found as well, at height 0, so the table is picked by height.
        var table = Assert.Single(_room.Planes.trackables, p => p.Center.Y > 0.5f);
        Assert.Equal(0.75f, table.Center.Y, 3);
        Assert.True(table.PolygonContains(new Vector3(0.1f, 0.75f, 0.1f)));
        // Half of 1.2 x 0.8 m: the polygon must not reach past the table's edges.
        Assert.All(table.Boundary, v => Assert.True(MathF.Abs(v.X) <= 0.6001f && MathF.Abs(v.Y) <= 0.4001f));
    }

    [Fact]
    public void A_surface_hidden_behind_another_is_not_found()
    {
        _room.AddSurface("Platform", new Vector3(0, 0.5f, 0), new Vector2(3.5f, 3.5f));
        // The platform lies 1.1 m below the eye and reaches 1.75 m each way, so it hides the floor
        // up to about 58 degrees from straight down.
        _room.Look(new Vector3(0, 1.6f, 0), 0, 90);
        _room.LookFor(1.5);

        var platform = Assert.Single(_room.Planes.trackables);
        Assert.Equal(0.5f, platform.Center.Y, 3);
    }

    [Fact]
    public void A_disabled_plane_manager_finds_nothing()
    {
        _room.Planes.Enabled = false;
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 45);
        _room.LookFor(2);
        Assert.Empty(_room.Planes.trackables);
    }
}
