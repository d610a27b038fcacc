using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>What a stretch of the surface is, for the texture painter.</summary>
public enum BodyPart { Torso, Neck, Head, Nose, Ear, Hair, UpperArm, Forearm, Hand, Thigh, Shin, Foot }

/// <summary>
/// The performer's body in its rest pose as one signed distance field: ellipsoids and tapered capsules on the
/// bones, blended with smooth unions so the surface runs on from part to part without a seam.
/// </summary>
public sealed class BodyShape
{
    /// <summary>One primitive: a tapered capsule from A to B (radii RA, RB), or an ellipsoid at A with axes and radii.</summary>
    private sealed record Primitive(Bone Bone, BodyPart Part, float Blend, Vector3 A, Vector3 B, float RA, float RB, Matrix4x4? Frame, Vector3 Radii)
    {
        public float Distance(Vector3 p)
        {
            if (Frame is { } frame)
            {
                var q = Vector3.Transform(p - A, frame) / Radii;
                var k0 = q.Length();
                var k1 = (q / Radii).Length();
                return k1 > 1e-9f ? k0 * (k0 - 1) / k1 : -Radii.X;
            }
            var pa = p - A;
            var ba = B - A;
            float h = Math.Clamp(Vector3.Dot(pa, ba) / ba.LengthSquared(), 0, 1);
            return (pa - ba * h).Length() - (RA + (RB - RA) * h);
        }

        /// <summary>Where along the capsule a point lies (0 at A, 1 at B); 0.5 for ellipsoids.</summary>
        public float Along(Vector3 p) => Frame is null ? Math.Clamp(Vector3.Dot(p - A, B - A) / (B - A).LengthSquared(), 0, 1) : 0.5f;
    }

    /// <summary>Where a point of the surface belongs: its bone, part and how far along the part.</summary>
    public readonly record struct Region(Bone Bone, BodyPart Part, float Along);

    private readonly List<Primitive> _primitives = [];
    private readonly List<(Vector3 Point, Vector3 Normal)> _hairCuts = [];

    public BodyShape(Skeleton skeleton, PerformerLook look)
    {
        Skeleton = skeleton;
        var j = skeleton.Joints;
        float s = skeleton.Height / 1.72f;
        float w = look.Build;
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        Vector3 J(Bone b) => j[(int)b];

        // Trunk: hips, waist, rib cage, shoulder girdle, seat; the chest shaped by the look.
        Ellipsoid(Bone.Pelvis, BodyPart.Torso, 0.04f, P(0, 0.955f, 0), P(0.158f * look.Hips, 0.11f, 0.112f));
        Ellipsoid(Bone.Pelvis, BodyPart.Torso, 0.04f, P(0.07f * look.Hips, 0.915f, -0.045f), P(0.085f, 0.09f, 0.07f));
        Ellipsoid(Bone.Pelvis, BodyPart.Torso, 0.04f, P(-0.07f * look.Hips, 0.915f, -0.045f), P(0.085f, 0.09f, 0.07f));
        Ellipsoid(Bone.Spine, BodyPart.Torso, 0.06f, P(0, 1.11f, 0.004f), P(0.132f * w, 0.12f, 0.098f));
        Ellipsoid(Bone.Chest, BodyPart.Torso, 0.06f, P(0, 1.29f, -0.004f), P(0.158f * w, 0.13f, 0.104f));
        Capsule(Bone.Chest, BodyPart.Torso, 0.05f, P(-0.14f * w, 1.395f, -0.015f), P(0.14f * w, 1.395f, -0.015f), 0.058f * s, 0.058f * s);
        if (look.Bust > 0)
            for (int side = -1; side <= 1; side += 2)
                Ellipsoid(Bone.Chest, BodyPart.Torso, 0.04f, P(0.072f * side, 1.275f, 0.07f), P(0.066f, 0.058f, 0.05f) * look.Bust);

        // Neck and head: skull, jaw, nose, ears.
        Capsule(Bone.Neck, BodyPart.Neck, 0.04f, J(Bone.Neck) - P(0, 0.04f, 0), J(Bone.Head) + P(0, 0.02f, 0), 0.052f * s, 0.047f * s);
        Ellipsoid(Bone.Head, BodyPart.Head, 0.03f, P(0, 1.655f, -0.004f), P(0.079f, 0.1f, 0.095f));
        Ellipsoid(Bone.Head, BodyPart.Head, 0.035f, P(0, 1.598f, 0.022f), P(0.064f, 0.058f, 0.07f));
        Ellipsoid(Bone.Head, BodyPart.Nose, 0.012f, P(0, 1.626f, 0.093f), P(0.013f, 0.024f, 0.018f));
        for (int side = -1; side <= 1; side += 2)
            Ellipsoid(Bone.Head, BodyPart.Ear, 0.01f, P(0.079f * side, 1.628f, -0.006f), P(0.012f, 0.028f, 0.02f));

        // Hair: a cap over the skull cut at the hairline, and the style's own volume.
        float hair = look.HairVolume;
        Ellipsoid(Bone.Head, BodyPart.Hair, 0.02f, P(0, 1.668f, -0.014f), P(0.09f + hair, 0.108f + hair, 0.106f + hair));
        _hairCuts.Add((P(0, 1.69f, 0.075f), Vector3.Normalize(new Vector3(0, -0.55f, 1))));
        switch (look.Hair)
        {
            case HairStyle.Bun:
                Ellipsoid(Bone.Head, BodyPart.Hair, 0.03f, P(0, 1.745f, -0.085f), P(0.058f, 0.052f, 0.055f));
                break;
            case HairStyle.Long:
                Ellipsoid(Bone.Head, BodyPart.Hair, 0.05f, P(0, 1.5f, -0.07f), P(0.1f, 0.17f, 0.045f));
                for (int side = -1; side <= 1; side += 2)
                    Ellipsoid(Bone.Head, BodyPart.Hair, 0.04f, P(0.082f * side, 1.56f, -0.02f), P(0.03f, 0.1f, 0.055f));
                break;
            default:
                for (int side = -1; side <= 1; side += 2)
                    Ellipsoid(Bone.Head, BodyPart.Hair, 0.04f, P(0.077f * side, 1.6f, -0.03f), P(0.028f, 0.06f, 0.07f));
                break;
        }

        // Arms: shoulder, upper arm, forearm and a mitten hand with a thumb. Sleeves add a little.
        for (int side = 0; side < 2; side++)
        {
            var upper = side == 0 ? Bone.UpperArmL : Bone.UpperArmR;
            var shoulder = J(upper);
            var elbow = j[(int)upper + 1];
            var wrist = j[(int)upper + 2];
            var tip = side == 0 ? skeleton.HandTipL : skeleton.HandTipR;
            float sleeve = look.SleeveThickness * s;
            Ellipsoid(upper, BodyPart.UpperArm, 0.04f, shoulder + P(0, -0.02f, 0), P(0.062f, 0.07f, 0.06f) + new Vector3(sleeve));
            Capsule(upper, BodyPart.UpperArm, 0.035f, shoulder, elbow, 0.05f * s * w + sleeve, 0.039f * s + sleeve);
            Capsule(upper + 1, BodyPart.Forearm, 0.03f, elbow, wrist, 0.038f * s + look.CuffThickness * s, 0.028f * s);
            var along = Vector3.Normalize(tip - wrist);
            var across = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitZ));
            var palm = Vector3.Cross(across, along);
            OrientedEllipsoid(upper + 2, BodyPart.Hand, 0.025f, wrist + along * 0.075f * s, along, across, palm, P(0.085f, 0.046f, 0.02f));
            var thumbBase = wrist + along * 0.03f * s + palm * 0.01f * s - across * 0.03f * s * (side == 0 ? -1 : 1);
            Capsule(upper + 2, BodyPart.Hand, 0.012f, thumbBase, thumbBase + (along * 0.05f + palm * 0.02f) * s, 0.013f * s, 0.01f * s);
        }

        // Legs: thigh, knee, calf and shin, foot with a heel. Trousers widen them.
        for (int side = 0; side < 2; side++)
        {
            var thigh = side == 0 ? Bone.ThighL : Bone.ThighR;
            var hip = J(thigh);
            var knee = j[(int)thigh + 1];
            var ankle = j[(int)thigh + 2];
            var toe = side == 0 ? skeleton.ToeL : skeleton.ToeR;
            float cloth = look.TrouserThickness * s;
            Capsule(thigh, BodyPart.Thigh, 0.02f, hip + P(0, 0.03f, 0), knee, 0.083f * s * look.Hips + cloth, 0.052f * s + cloth);
            Capsule(thigh + 1, BodyPart.Shin, 0.03f, knee, ankle, 0.05f * s + cloth, 0.033f * s + cloth + look.Flare * s);
            Ellipsoid(thigh + 1, BodyPart.Shin, 0.04f, Vector3.Lerp(knee, ankle, 0.3f) - P(0, 0, 0.02f), P(0.045f, 0.1f, 0.045f) + new Vector3(cloth));
            var forward = Vector3.Normalize((toe - ankle) with { Y = 0 });
            var sideways = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            OrientedEllipsoid(thigh + 2, BodyPart.Foot, 0.03f, ankle + forward * 0.06f * s - P(0, 0.045f, 0), forward, sideways, Vector3.UnitY,
                P(0.12f, 0.046f, 0.038f) * look.ShoeSize);
            Ellipsoid(thigh + 2, BodyPart.Foot, 0.03f, ankle - P(0, 0.05f, 0.02f), P(0.04f, 0.035f, 0.045f) * look.ShoeSize);
        }
    }

    public Skeleton Skeleton { get; }

    /// <summary>Lower and upper corner of a box around the body.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in _primitives)
        {
            float r = Math.Max(Math.Max(p.RA, p.RB), Math.Max(p.Radii.X, Math.Max(p.Radii.Y, p.Radii.Z))) + p.Blend;
            lo = Vector3.Min(lo, Vector3.Min(p.A, p.B) - new Vector3(r));
            hi = Vector3.Max(hi, Vector3.Max(p.A, p.B) + new Vector3(r));
        }
        return (lo, hi);
    }

    /// <summary>Signed distance to the surface (negative inside).</summary>
    public float Distance(Vector3 p)
    {
        float d = float.MaxValue;
        foreach (var primitive in _primitives) d = SmoothMin(d, PrimitiveDistance(primitive, p), primitive.Blend);
        return d;
    }

    /// <summary>The outward unit normal at p, from the field's gradient.</summary>
    public Vector3 Normal(Vector3 p)
    {
        const float e = 0.0015f;
        var n = new Vector3(
            Distance(p + new Vector3(e, 0, 0)) - Distance(p - new Vector3(e, 0, 0)),
            Distance(p + new Vector3(0, e, 0)) - Distance(p - new Vector3(0, e, 0)),
            Distance(p + new Vector3(0, 0, e)) - Distance(p - new Vector3(0, 0, e)));
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>The region of the primitive nearest to p.</summary>
    public Region RegionAt(Vector3 p)
    {
        Primitive best = _primitives[0];
        float bestDistance = float.MaxValue;
        foreach (var primitive in _primitives)
        {
            float d = PrimitiveDistance(primitive, p);
            if (d < bestDistance) { bestDistance = d; best = primitive; }
        }
        return new Region(best.Bone, best.Part, best.Along(p));
    }

    /// <summary>
    /// Skin weights at p: each bone weighted by how near its primitives are compared with the nearest, over the
    /// nearest bone and those adjacent to it, so limbs bend smoothly at the joints and never pull on each other.
    /// </summary>
    public (int Bone, float Weight)[] Weights(Vector3 p, float falloff)
    {
        var distances = new float[Skeleton.BoneCount];
        Array.Fill(distances, float.MaxValue);
        foreach (var primitive in _primitives)
            distances[(int)primitive.Bone] = Math.Min(distances[(int)primitive.Bone], PrimitiveDistance(primitive, p));
        int nearest = Array.IndexOf(distances, distances.Min());
        var weights = new List<(int, float)>();
        for (int b = 0; b < distances.Length; b++)
        {
            if (distances[b] == float.MaxValue || !Skeleton.Adjacent(nearest, b)) continue;
            float x = (distances[b] - distances[nearest]) / falloff;
            if (x < 3) weights.Add((b, MathF.Exp(-x * x)));
        }
        var top = weights.OrderByDescending(w => w.Item2).Take(3).ToArray();
        float total = top.Sum(w => w.Item2);
        return top.Select(w => (w.Item1, w.Item2 / total)).ToArray();
    }

    private float PrimitiveDistance(Primitive primitive, Vector3 p)
    {
        float d = primitive.Distance(p);
        if (primitive.Part == BodyPart.Hair)
            foreach (var (point, normal) in _hairCuts) d = MathF.Max(d, Vector3.Dot(p - point, normal));
        return d;
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = MathF.Max(k - MathF.Abs(a - b), 0) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    private void Capsule(Bone bone, BodyPart part, float blend, Vector3 a, Vector3 b, float ra, float rb) =>
        _primitives.Add(new Primitive(bone, part, blend, a, b, ra, rb, null, Vector3.Zero));

    private void Ellipsoid(Bone bone, BodyPart part, float blend, Vector3 centre, Vector3 radii) =>
        OrientedEllipsoid(bone, part, blend, centre, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, radii);

    private void OrientedEllipsoid(Bone bone, BodyPart part, float blend, Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Vector3 radii)
    {
        // Rows of the frame take world offsets to the ellipsoid's axes.
        var frame = new Matrix4x4(x.X, y.X, z.X, 0, x.Y, y.Y, z.Y, 0, x.Z, y.Z, z.Z, 0, 0, 0, 0, 1);
        _primitives.Add(new Primitive(bone, part, blend, centre, centre, 0, 0, frame, radii));
    }
}
