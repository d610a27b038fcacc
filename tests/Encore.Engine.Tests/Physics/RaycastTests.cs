/*
 * Checks ray hits and trigger events against small scenes built in a fresh engine for each test.
 * Place puts a named collider at a position, the ray tests then query the physics directly without
 * stepping a frame, and the trigger test moves a collider between host steps. TriggerJournal notes
 * the name of each collider reported to its object, so repeated events show up as repeated names.
 */
using System.Numerics;
using Encore.Engine.Physics;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Physics;

public sealed class TriggerJournal : Component, ITriggerHandler
{
    public List<string> Entered = new();

    public void OnTriggerEntered(Collider other) => Entered.Add(other.Name);
}

public sealed class RaycastTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private T Place<T>(string name, Vector3 position) where T : Collider, new()
    {
        var obj = _engine.Create(name);
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<T>();
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh();
        // A 2 by 2 square in the z = 0 plane, cut into two triangles along the diagonal from
        // corner 0 to corner 2.
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        // Made far to near, so the order comes from the distances.
        var plane = Place<PlaneCollider>("AndroidInfinityPlane", new Vector3(0, 0, 5));
        // Turning by -90 degrees about x takes the local y axis to world -z, which points back
        // towards the start of the ray.
        plane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Place<MeshCollider>("wall", new Vector3(0, 0, 6)).SharedMesh = Quad();
        var box = Place<BoxCollider>("crate", new Vector3(0, 0, 3));
        box.Size = new Vector3(2, 2, 2);
        Place<BoxCollider>("aside", new Vector3(5, 0, 3));

        var hits = _engine.Runtime.Physics.RaycastAll(new Ray(new Vector3(0, 0, -2), Vector3.UnitZ));

        Assert.Equal(new[] { "crate", "AndroidInfinityPlane", "wall" }, hits.Select(h => h.SceneObject.Name));
        // The ray starts at z = -2. The crate is 2 deep around z = 3, so its near face lies at z =
        // 2, 4 away, and the wall at z = 6 is 8 away. The plane between them is checked by its
        // order alone.
        Assert.Equal(new[] { 4f, 8f }, new[] { hits[0].Distance, hits[2].Distance });
        Assert.Equal(new Vector3(0, 0, 2), hits[0].Point);
        Assert.Equal(-Vector3.UnitZ, hits[0].Normal);
    }

    [Fact]
    public void Max_distance_inactive_objects_and_triggers_limit_the_hits()
    {
        Place<BoxCollider>("near", new Vector3(0, 0, 2));
        Place<BoxCollider>("far", new Vector3(0, 0, 20));
        Place<BoxCollider>("hidden", new Vector3(0, 0, 4)).SceneObject.SetActive(false);
        Place<BoxCollider>("zone", new Vector3(0, 0, 6)).IsTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // With a limit of 10 the box at z = 20 is out of reach, and the deactivated one at z = 4
        // is skipped although it is in range. Triggers count as hits unless the caller turns them
        // off.
        Assert.Equal(new[] { "near", "zone" }, _engine.Runtime.Physics.RaycastAll(ray, 10).Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { "near" }, _engine.Runtime.Physics.RaycastAll(ray, 10, includeTriggers: false).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_scaled_and_turned_box_is_hit_where_it_is()
    {
        var box = Place<BoxCollider>("long", new Vector3(0, 0, 10));
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Turned a quarter round y, the long local z axis lies along world x.
        Assert.True(_engine.Runtime.Physics.Raycast(new Ray(new Vector3(1.9f, 0, 0), Vector3.UnitZ), out var hit));
        // The scaled length of 4 reaches from x = -2 to 2, so a ray at x = 1.9 hits only if both
        // scale and rotation are applied. The depth along world z is the unscaled 1, which puts
        // the near face at 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        // The box is 1 high, so a ray at y = 0.6 passes just above its top at 0.5.
        Assert.False(_engine.Runtime.Physics.Raycast(new Ray(new Vector3(0, 0.6f, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_trigger_tells_both_objects_once_when_a_collider_enters()
    {
        var zone = Place<BoxCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        var zoneJournal = zone.SceneObject.AddComponent<TriggerJournal>();
        var visitor = Place<BoxCollider>("visitor", new Vector3(5, 0, 0));
        var visitorJournal = visitor.SceneObject.AddComponent<TriggerJournal>();

        _engine.Host.Step(2);
        Assert.Empty(zoneJournal.Entered);

        visitor.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // The boxes now overlap for three steps, yet one entry each is expected: the event marks
        // the start of the overlap, not its duration.
        _engine.Host.Step(3);
        Assert.Equal(new[] { "visitor" }, zoneJournal.Entered);
        Assert.Equal(new[] { "zone" }, visitorJournal.Entered);

        visitor.Transform.LocalPosition = new Vector3(5, 0, 0);
        // This step lets the engine see the boxes apart. Without it the visitor would go from one
        // overlapping position to another and no second entry would be due.
        _engine.Host.Step();
        visitor.Transform.LocalPosition = Vector3.Zero;
        _engine.Host.Step();
        Assert.Equal(new[] { "visitor", "visitor" }, zoneJournal.Entered);
    }
}
