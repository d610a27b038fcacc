/*
 * Drives a simulated room with a cover lying on a table and checks when image tracking adds,
 * updates, limits or ignores that cover. The constructor places the cover through the rig; each
 * test then aims the camera, steps the host and reads the trackables or the recorded change
 * batches. Moving the camera or the cover shows in the tracked image only once frames have run, so
 * steps separate each change from its assertions. xUnit builds a new instance per test, so no room
 * state is shared.
 */
using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.Scenes;

namespace Encore.Engine.Tests.AR.Simulation;

public sealed class TrackedImageTests : IDisposable
{
    private readonly RoomRig _room = new();
    private readonly Encore.Engine.AR.Simulation.SimulatedImage _cover;

    public TrackedImageTests() => _cover = _room.AddTableWithCover(0, 1);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The cover lies at (0, 0.755, 1), so from this spot it is 0.745 below and 0.55 ahead:
    /// atan(0.745 / 0.55) is about 53.6 degrees, and a pitch of 52 puts it near the centre of the
    /// picture.
    /// </summary>
    private void LookAtCover() => _room.Look(new Vector3(0, 1.5f, 0.45f), 0, 52);

    private void LookAway() => _room.Look(new Vector3(0, 1.5f, 0.45f), 180, 30);

    [Fact]
    public void The_cover_coming_into_view_is_added_once_then_updated_every_frame()
    {
        LookAway();
        _room.LookFor(0.5);
        Assert.Empty(_room.ImageChanges);

        LookAtCover();
        _room.F.Host.Step(3);

        var image = Assert.Single(_room.Images.trackables);
        Assert.Equal(image, Assert.Single(_room.ImageChanges.SelectMany(c => c.Added)));
        // Three steps give three batches: the first holds the addition, so only the remaining two
        // are checked for updates.
        Assert.Equal(3, _room.ImageChanges.Count);
        Assert.All(_room.ImageChanges.Skip(1), c => Assert.Equal(image, Assert.Single(c.Updated)));
        Assert.Equal(RoomRig.CoverName, image.ReferenceImage.name);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        Assert.Equal(new Vector2(0.3f, 0.3f), image.Size);
        Assert.True(Vector3.Distance(_cover.Transform.Position, image.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, image.Pose.Up) < 1e-4f);
    }

    [Fact]
    public void A_lost_cover_is_limited_and_found_again_without_a_second_addition_and_its_pose_follows_the_cover()
    {
        LookAtCover();
        _room.F.Host.Step(2);
        var image = Assert.Single(_room.Images.trackables);

        LookAway();
        _room.F.Host.Step(2);
        Assert.Equal(TrackingState.Limited, image.TrackingState);
        var lastPose = image.Pose;
        // Moved while out of view, so the image must keep the last pose it was seen with.
        _cover.Transform.Position += new Vector3(0.2f, 0, 0);
        _room.F.Host.Step();
        Assert.Equal(lastPose, image.Pose);

        LookAtCover();
        _room.F.Host.Step();
        // Turned only after the cover is back in view; the position below still proves that the
        // move made while hidden was picked up.
        _cover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _room.F.Host.Step();
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        Assert.Equal(new Vector3(0.2f, 0.755f, 1), image.Transform.Position);
        Assert.True(Quaternion.Dot(_cover.Transform.Rotation, image.Transform.Rotation) > 0.9999f);
        Assert.Single(_room.ImageChanges.SelectMany(c => c.Added));
    }

    [Theory]
    [InlineData(0f, 1.5f, -2.5f, 20f)]   // across the room: too small on screen
    [InlineData(0f, 0.6f, 0.2f, -10f)]   // below the table top, looking up at it: seen from behind
    [InlineData(0.4f, 1.5f, 0.45f, 52f)] // half out of the picture
    public void The_cover_is_not_recognised_when_small_from_behind_or_cut_off(float x, float y, float z, float pitchDown)
    {
        _room.Look(new Vector3(x, y, z), 0, pitchDown);
        _room.LookFor(0.5);
        Assert.Empty(_room.Images.trackables);
    }

    [Fact]
    public void The_prefab_is_copied_for_each_tracked_image_and_a_cover_not_in_the_library_is_ignored()
    {
        var prefab = _room.F.Create("Marker");
        prefab.AddComponent<Support.Recorder>();
        // An inactive prefab shows both halves of the rule: the copy gets switched on, the prefab
        // itself stays off.
        prefab.SetActive(false);
        _room.Images.trackedImagePrefab = prefab;
        var stranger = _room.F.Create("Other cover");
        stranger.Transform.Position = new Vector3(0.3f, 0.755f, 1);
        stranger.AddComponent<Encore.Engine.AR.Simulation.SimulatedImage>().referenceImageName = "Someone else";

        LookAtCover();
        _room.F.Host.Step();

        var image = Assert.Single(_room.Images.trackables);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.NotNull(image.SceneObject.GetComponent<Support.Recorder>());
        Assert.False(prefab.ActiveSelf);
    }
}
