/*
 * Casts rays against detected planes and checks hit type, pose, distance and order. The
 * constructor aims the camera at the floor and waits until it is found, so tests start with one
 * plane whose polygon covers only part of the real floor. That gap lets them tell a hit within the
 * polygon from one on the plane's endless extension. Results land in the shared _hits list.
 */
using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.Physics;

namespace Encore.Engine.Tests.AR.Simulation;

public sealed class RaycastTests : IDisposable
{
    private readonly RoomRig _room = new();
    private readonly List<ARRaycastHit> _hits = new();

    public RaycastTests()
    {
        // Only a patch of the floor in front of the camera is seen.
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 60);
        _room.LookFor(1.2);
    }

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Asserts on every read that there is just one plane, so it cannot be used once the table has
    /// been detected too.
    /// </summary>
    private ARPlane Floor => Assert.Single(_room.Planes.trackables);

    [Fact]
    public void A_ray_into_the_polygon_hits_it_with_the_plane_normal_as_up()
    {
        var target = Floor.Center + new Vector3(0.05f, 0, 0.05f);
        // The direction is the vector from origin to target, about 1.237 long. The distance
        // asserted below is that length, so it is in world units and not a multiple of the
        // direction.
        Assert.True(_room.Raycasts.Raycast(new Ray(target + new Vector3(0.3f, 1.2f, 0), target - (target + new Vector3(0.3f, 1.2f, 0))), _hits, TrackableType.PlaneWithinPolygon));
        var hit = Assert.Single(_hits);
        Assert.Equal(TrackableType.PlaneWithinPolygon, hit.HitType);
        Assert.Same(Floor, hit.Trackable);
        Assert.True(Vector3.Distance(target, hit.Pose.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Pose.Up) < 1e-4f);
        Assert.Equal(new Vector3(0.3f, 1.2f, 0).Length(), hit.Distance, 4);
    }

    [Theory]
    [InlineData(0f, 1.5f, TrackableType.PlaneWithinPolygon, null)]
    [InlineData(0f, 1.5f, TrackableType.Planes, TrackableType.PlaneWithinInfinity)]
    [InlineData(0f, 1.5f, TrackableType.PlaneWithinInfinity, TrackableType.PlaneWithinInfinity)]
    [InlineData(25f, -30f, TrackableType.Planes, TrackableType.PlaneWithinInfinity)]
    [InlineData(0f, -0.9f, TrackableType.Planes, TrackableType.PlaneWithinPolygon)]
    [InlineData(0f, -0.9f, TrackableType.FeaturePoint, null)]
    public void A_ray_straight_down_hits_by_where_it_meets_the_floor(float x, float z, TrackableType asked, TrackableType? expected)
    {
        // The point z = 1.5 is on the real floor but outside the seen part, and (25, -30) is
        // outside the room, so both count only at infinity. At z = -0.9 the ray meets the seen
        // part, and asking for Planes then gives one hit of the more precise kind. A null
        // expectation means no hit.
        var hit = _room.Raycasts.Raycast(new Ray(new Vector3(x, 1, z), -Vector3.UnitY), _hits, asked);
        Assert.Equal(expected is not null, hit);
        if (expected is { } kind)
        {
            Assert.Equal(kind, Assert.Single(_hits).HitType);
            Assert.Equal(new Vector3(x, 0, z), _hits[0].Pose.Position);
        }
    }

    [Fact]
    public void A_ray_that_goes_up_or_runs_level_hits_nothing_even_at_infinity()
    {
        Assert.False(_room.Raycasts.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitY), _hits, TrackableType.All));
        // A level ray is parallel to the floor and never meets it, so even the endless plane gives
        // no hit.
        Assert.False(_room.Raycasts.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ), _hits, TrackableType.All));
        Assert.Empty(_hits);
    }

    [Fact]
    public void The_screen_centre_hits_the_seen_floor_in_front_of_the_camera()
    {
        Assert.True(_room.Raycasts.Raycast(_room.ScreenCentre, _hits, TrackableType.PlaneWithinPolygon));
        var hit = Assert.Single(_hits);
        // The eye is 1.5 m up and looks 60 degrees down, so the centre ray lands 1.5 / tan 60 =
        // 0.866 m ahead, at z = -0.934.
        var expectedZ = -1.8f + 1.5f / MathF.Tan(60 * MathF.PI / 180);
        Assert.Equal(expectedZ, hit.Pose.Position.Z, 1);
        Assert.Equal(0, hit.Pose.Position.X, 3);
    }

    [Fact]
    public void Hits_on_several_planes_come_nearest_first()
    {
        _room.AddTableWithCover(0, 0);
        _room.Look(new Vector3(0, 1.6f, 0), 0, 90);
        _room.LookFor(1.2);
        Assert.Equal(2, _room.Planes.trackables.Count);

        // Asking at infinity makes both planes count wherever their polygons end. From a height of
        // 2 m the table at 0.75 is 1.25 away and the floor 2.
        Assert.True(_room.Raycasts.Raycast(new Ray(new Vector3(0.1f, 2, 0.1f), -Vector3.UnitY), _hits, TrackableType.PlaneWithinInfinity));
        Assert.Equal(new[] { 1.25f, 2f }, _hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(0.75f, _hits[0].Pose.Position.Y, 3);
    }
}
