using System.Numerics;
using Encore.Engine.Scenes;

namespace Encore.Engine.Tweening;

/// <summary>
/// Moves its scene object's world position along a <see cref="CatmullRomPath"/> over a duration of game time,
/// turning it to look along the path (+Z forward, no look-ahead), then calls the completion callback and
/// removes itself. It stops with its object; destroying it before the end skips the callback.
/// </summary>
public sealed class PathTween : Component
{
    private CatmullRomPath _path = null!;
    private Func<float, float> _ease = Easing.Linear;
    private Action? _completed;

    /// <summary>Seconds the move lasts.</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds of game time the move has run.</summary>
    public double Elapsed { get; private set; }

    public CatmullRomPath Path => _path;

    /// <summary>
    /// Starts moving <paramref name="target"/> along a Catmull-Rom curve through <paramref name="points"/> (world
    /// space, full 3D). The object is placed on the first point at once.
    /// </summary>
    /// <param name="target">The object moved.</param>
    /// <param name="points">The points the curve passes through, at least two.</param>
    /// <param name="duration">Seconds of game time from the first point to the last.</param>
    /// <param name="ease">Maps elapsed fraction to travelled fraction; <see cref="Easing.Linear"/> when null.</param>
    /// <param name="completed">Called once the object reaches the last point.</param>
    /// <param name="subdivisionsPerSegment">Straight pieces each curve segment is measured and drawn with.</param>
    public static PathTween Start(SceneObject target, IReadOnlyList<Vector3> points, float duration,
        Action? completed = null, Func<float, float>? ease = null, int subdivisionsPerSegment = CatmullRomPath.DefaultSubdivisions)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        var path = new CatmullRomPath(points, subdivisionsPerSegment);
        var tween = target.AddComponent<PathTween>();
        tween._path = path;
        tween.Duration = duration;
        tween._ease = ease ?? Easing.Linear;
        tween._completed = completed;
        tween.Place(0f);
        return tween;
    }

    protected override void OnUpdate()
    {
        Elapsed += Runtime.Clock.DeltaTime;
        // A microsecond of slack, so frames that add up to the duration end it despite rounding.
        var done = Elapsed >= Duration - 1e-6;
        Place(done ? 1f : _ease((float)(Elapsed / Duration)));
        if (!done) return;
        Runtime.Destroy(this);
        _completed?.Invoke();
    }

    private void Place(float fraction)
    {
        var (position, direction) = _path.Evaluate(fraction);
        Transform.Position = position;
        if (direction.LengthSquared() > 1e-12f) Transform.Rotation = LookRotation.Create(direction, Vector3.UnitY);
    }
}
