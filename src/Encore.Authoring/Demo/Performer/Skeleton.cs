using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>The bones of the performer, parents before children.</summary>
public enum Bone
{
    Pelvis, Spine, Chest, Neck, Head,
    UpperArmL, ForearmL, HandL, UpperArmR, ForearmR, HandR,
    ThighL, ShinL, FootL, ThighR, ShinR, FootR,
}

/// <summary>
/// The performer's skeleton in its rest pose (metres, y up, facing +z, arms hanging slightly out so the body's
/// surface keeps them apart from the torso) and the forward kinematics that turn local joint rotations into
/// the transform of every bone.
/// </summary>
public sealed class Skeleton
{
    public const int BoneCount = 17;

    private static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];

    /// <summary>The rest position of each bone's joint (where it turns), and of the tips of the limbs.</summary>
    public readonly Vector3[] Joints = new Vector3[BoneCount];

    /// <summary>Rest positions of the ends of the hands and feet.</summary>
    public readonly Vector3 HandTipL, HandTipR, ToeL, ToeR;

    public Skeleton(float height)
    {
        float s = height / 1.72f;
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        var armDown = Vector3.Normalize(new Vector3(-MathF.Sin(0.6f), -MathF.Cos(0.6f), 0.02f));
        Joints[(int)Bone.Pelvis] = P(0, 0.98f, 0);
        Joints[(int)Bone.Spine] = P(0, 1.10f, 0);
        Joints[(int)Bone.Chest] = P(0, 1.27f, 0);
        Joints[(int)Bone.Neck] = P(0, 1.45f, -0.01f);
        Joints[(int)Bone.Head] = P(0, 1.56f, 0);
        for (int side = 0; side < 2; side++)
        {
            float m = side == 0 ? 1 : -1;
            var down = new Vector3(armDown.X * m, armDown.Y, armDown.Z);
            var shoulder = P(-0.185f * m, 1.41f, -0.01f);
            var elbow = shoulder + down * 0.29f * s;
            var wrist = elbow + down * 0.25f * s;
            int b = side == 0 ? (int)Bone.UpperArmL : (int)Bone.UpperArmR;
            Joints[b] = shoulder;
            Joints[b + 1] = elbow;
            Joints[b + 2] = wrist;
            var hip = P(-0.092f * m, 0.93f, 0);
            var knee = P(-0.105f * m, 0.50f, 0.012f);
            var ankle = P(-0.118f * m, 0.085f, -0.012f);
            int l = side == 0 ? (int)Bone.ThighL : (int)Bone.ThighR;
            Joints[l] = hip;
            Joints[l + 1] = knee;
            Joints[l + 2] = ankle;
            if (side == 0) { HandTipL = wrist + down * 0.18f * s; ToeL = P(-0.128f * m, 0.03f, 0.16f); }
            else { HandTipR = wrist + down * 0.18f * s; ToeR = P(-0.128f * m, 0.03f, 0.16f); }
        }
        Height = height;
    }

    public float Height { get; }

    public static int Parent(Bone bone) => Parents[(int)bone];

    /// <summary>Whether two bones may share a vertex: the same bone, parent and child, or two bones of the trunk.</summary>
    public static bool Adjacent(int a, int b) =>
        a == b || Parents[a] == b || Parents[b] == a || (a <= (int)Bone.Chest && b <= (int)Bone.Chest);

    /// <summary>
    /// The world transform of every bone for local rotations <paramref name="local"/> (identity = rest) and the
    /// pelvis moved by <paramref name="rootOffset"/>: each as the rotation and the new place of its joint.
    /// </summary>
    public (Quaternion Rotation, Vector3 Joint)[] Pose(Quaternion[] local, Vector3 rootOffset)
    {
        var world = new (Quaternion Rotation, Vector3 Joint)[BoneCount];
        for (int b = 0; b < BoneCount; b++)
        {
            int parent = Parents[b];
            if (parent < 0)
            {
                world[b] = (local[b], Joints[b] + rootOffset);
                continue;
            }
            var (rotation, joint) = world[parent];
            world[b] = (Quaternion.Normalize(rotation * local[b]), joint + Vector3.Transform(Joints[b] - Joints[parent], rotation));
        }
        return world;
    }
}
