/*
 * Checks the feature points the simulated room yields for its floor: which are reported, how their
 * identifiers behave, and what switching the manager off does. The tests use the rig's camera and
 * its recorded CloudChanges.
 */
using System.Numerics;
using Encore.Engine.AR;

namespace Encore.Engine.Tests.AR.Simulation;

public sealed class PointCloudTests : IDisposable
{
    private readonly RoomRig _room = new();

    public void Dispose() => _room.Dispose();

    [Fact]
    public void The_floor_cloud_holds_the_points_in_view_and_is_updated_each_frame()
    {
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 50);
        _room.F.Host.Step(3);

        var cloud = Assert.Single(_room.Clouds.trackables);
        // Three steps give three events: the first adds the cloud and the third updates the same
        // one.
        Assert.Equal(3, _room.CloudChanges.Count);
        Assert.Equal(cloud, Assert.Single(_room.CloudChanges[0].Added));
        Assert.Equal(cloud, Assert.Single(_room.CloudChanges[2].Updated));
        Assert.NotEmpty(cloud.Positions);
        Assert.Equal(cloud.Positions.Count, cloud.Identifiers.Distinct().Count());
        Assert.All(cloud.Positions, p =>
        {
            Assert.Equal(0, p.Y, 4);
            var screen = _room.Camera.WorldToScreenPoint(p);
            Assert.InRange(screen.X, 0, _room.Camera.PixelWidth);
            Assert.InRange(screen.Y, 0, _room.Camera.PixelHeight);
        });

        var before = cloud.Identifiers.ToHashSet();
        // Turning by 5 degrees keeps much of the view, so over half of the identifiers must recur.
        _room.Look(new Vector3(0, 1.5f, -1.8f), 5, 50);
        _room.F.Host.Step();
        Assert.True(cloud.Identifiers.Count(before.Contains) > cloud.Identifiers.Count / 2, "the same points keep their identifiers");
    }

    [Fact]
    public void A_switched_off_manager_stops_updating_and_its_clouds_can_be_hidden()
    {
        _room.Look(new Vector3(0, 1.5f, -1.8f), 0, 50);
        _room.F.Host.Step(2);
        var cloud = Assert.Single(_room.Clouds.trackables);
        var points = cloud.Positions;

        _room.Clouds.Enabled = false;
        // Disabling only stops the updates; hiding the existing clouds is a separate call.
        _room.Clouds.SetCloudsActive(false);
        _room.CloudChanges.Clear();
        // The view changes, so a manager still at work would have new points to report.
        _room.Look(new Vector3(0, 1.5f, -1.8f), 20, 40);
        _room.F.Host.Step(3);

        Assert.Empty(_room.CloudChanges);
        // Compares the list instance and not just its contents, so it was not replaced either.
        Assert.Same(points, cloud.Positions);
        Assert.False(cloud.SceneObject.ActiveInHierarchy);
    }
}
