/*
 * Tests moving an object along a path over time, together with the curve and rotation maths it
 * rests on. PathTween.Start attaches a tween component to an object, and the tests then step the
 * host, where 60 steps make one second, and compare position and facing. CatmullRomPath and
 * LookRotation are also tested directly, without a running tween.
 */
using System.Numerics;
using Encore.Engine.Tests.Support;
using Encore.Engine.Tweening;

namespace Encore.Engine.Tests.Tweening;

public sealed class PathTweenTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Two_points_give_one_segment_run_at_constant_speed_facing_along_it()
    {
        var obj = _engine.Create("Rocket");
        var from = new Vector3(1, 0, 0);
        var to = new Vector3(1, 3, 4);
        var completions = 0;
        PathTween.Start(obj, [from, to], duration: 1f, completed: () => completions++);
        // The object must be on the first point as soon as Start returns, before any step.
        Assert.Equal(from, obj.Transform.Position);

        // Half of the one-second tween: the position is (1, 1.5, 2), and the facing is (0, 3, 4)
        // divided by its length 5.
        _engine.Host.Step(30);
        AssertNear(Vector3.Lerp(from, to, 0.5f), obj.Transform.Position);
        AssertNear(Vector3.Normalize(to - from), obj.Transform.Forward);
        Assert.Equal(0, completions);

        _engine.Host.Step(30);
        // Compared exactly, unlike the midpoint: the tween has to finish on the last point itself,
        // without rounding drift.
        Assert.Equal(to, obj.Transform.Position);
        AssertNear(Vector3.Normalize(to - from), obj.Transform.Forward);
        Assert.Equal(1, completions);
        // The component removes itself on completion, and the ten further steps confirm that the
        // callback does not run twice.
        Assert.Null(obj.GetComponent<PathTween>());

        _engine.Host.Step(10);
        Assert.Equal(1, completions);
        Assert.Equal(to, obj.Transform.Position);
    }

    [Fact]
    public void A_curve_through_3d_points_passes_every_point_and_ends_on_the_last_facing_its_last_piece()
    {
        Vector3[] points = [new(0, 0, 0), new(2, 1, 2), new(4, -1, 0), new(6, 2, 3)];
        var obj = _engine.Create("Prop", _engine.Create("Parent").Transform);
        // Path points are world positions. Were they written as local ones, the parent's offset
        // would put the object 10 units away.
        obj.Transform.Parent!.LocalPosition = new Vector3(10, 0, 0);
        var done = false;
        var samples = PathTween.Start(obj, points, duration: 3f, completed: () => done = true).Path.Samples;
        var closest = new float[points.Length];
        Array.Fill(closest, float.MaxValue);

        while (!done)
        {
            _engine.Host.Step();
            for (var i = 0; i < points.Length; i++) closest[i] = Math.Min(closest[i], Vector3.Distance(points[i], obj.Transform.Position));
        }

        // Four points make three segments, each adding its subdivisions, plus one sample for the
        // start.
        Assert.Equal(3 * CatmullRomPath.DefaultSubdivisions + 1, samples.Count);
        // Steps land at separate moments and can fall on either side of a point, hence the wide
        // tolerance.
        Assert.All(closest, d => Assert.True(d < 0.25f, $"passed {d} away from a point"));
        AssertNear(points[^1], obj.Transform.Position);
        AssertNear(Vector3.Normalize(samples[^1] - samples[^2]), obj.Transform.Forward);
        Assert.True(obj.Transform.Position.Y != 0 || obj.Transform.Position.Z != 0, "the path is not flattened");
    }

    /// <summary>
    /// No easing is passed, so elapsed time must map straight to path progress: 30 of 120 steps is
    /// 0.25, and 60 is 0.5.
    /// </summary>
    [Fact]
    public void Linear_easing_covers_equal_lengths_in_equal_times()
    {
        Vector3[] points = [new(0, 0, 0), new(1, 0, 5), new(8, 0, 5)];
        var obj = _engine.Create("Prop");
        var tween = PathTween.Start(obj, points, duration: 2f);

        _engine.Host.Step(30);
        var quarter = tween.Path.Evaluate(0.25f).Position;
        AssertNear(quarter, obj.Transform.Position);
        _engine.Host.Step(30);
        AssertNear(tween.Path.Evaluate(0.5f).Position, obj.Transform.Position);
    }

    [Fact]
    public void A_tween_destroyed_with_its_object_never_completes()
    {
        var obj = _engine.Create("Prop");
        var completions = 0;
        PathTween.Start(obj, [Vector3.Zero, Vector3.UnitX], duration: 0.5f, completed: () => completions++);
        _engine.Host.Step(5);

        _engine.Runtime.Destroy(obj);
        // Twice the whole duration, so a tween still alive would have completed by now.
        _engine.Host.Step(60);

        Assert.Equal(0, completions);
    }

    [Fact]
    public void Catmull_rom_samples_go_through_the_points_in_order()
    {
        Vector3[] points = [new(0, 0, 0), new(1, 2, 0), new(3, 2, 1)];
        var path = new CatmullRomPath(points, subdivisionsPerSegment: 10);

        // Two segments of 10 subdivisions plus the start give 21 samples, with the given points at
        // 0, 10 and 20. A single point makes no segment and is refused.
        Assert.Equal(21, path.Samples.Count);
        Assert.Equal(points[0], path.Samples[0]);
        Assert.Equal(points[1], path.Samples[10]);
        Assert.Equal(points[2], path.Samples[20]);
        Assert.Throws<ArgumentException>(() => new CatmullRomPath([Vector3.One]));
    }

    /// <summary>
    /// Includes straight up and straight down, where the direction is parallel to the up hint and
    /// gives no sideways axis, and lengths other than 1, which need normalising.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        new Vector3(0, 0, 1), new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(1, 1, 1), new Vector3(0, 1, 0), new Vector3(0, -2, 0),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Look_rotation_turns_forward_onto_the_direction_and_keeps_up_upwards(Vector3 direction)
    {
        var rotation = LookRotation.Create(direction, Vector3.UnitY);

        AssertNear(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // For a vertical direction the up axis lies flat, so the check is waived; otherwise it
        // must point upwards.
        Assert.True(Math.Abs(direction.Y) == direction.Length() || up.Y > 0, $"up {up} points down");
        // The side axis stays horizontal for vertical directions too, which means no roll.
        Assert.Equal(0f, Vector3.Dot(Vector3.Transform(Vector3.UnitX, rotation), Vector3.UnitY), 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
