using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>The dances of the album: joint rotations as functions of the beat, each a loop of eight beats.</summary>
public enum DanceStyle { Groove, Pump, Flow }

/// <summary>
/// Poses the skeleton for a moment of a dance at a tempo; every dance repeats after <see cref="LoopBeats"/> beats.
/// Each moves the whole body: the weight shifts from foot to foot (the standing legs lean so the feet stay where
/// they are), the free foot steps, the hips sway and the body turns, the knees dip on the beat, and the livelier
/// dances jump.
/// </summary>
public sealed class Dance(DanceStyle style, float tempo)
{
    public const int LoopBeats = 8;

    // Hip to sole, for leaning a standing leg under a shifted pelvis.
    private const float LegLength = 0.86f;

    public float Tempo => tempo;

    /// <summary>
    /// Local rotations of every bone and the pelvis offset at <paramref name="seconds"/>; the offset's height is
    /// how far the lowest sole is off the floor (a jump).
    /// </summary>
    public (Quaternion[] Local, Vector3 Root) At(float seconds)
    {
        float beat = seconds * tempo / 60f;
        float inLoop = beat - MathF.Floor(beat / LoopBeats) * LoopBeats;
        var local = new Quaternion[Skeleton.BoneCount];
        Array.Fill(local, Quaternion.Identity);
        var move = style switch
        {
            DanceStyle.Groove => Groove(beat, inLoop, local),
            DanceStyle.Pump => Pump(beat, inLoop, local),
            _ => Flow(beat, inLoop, local),
        };
        // The pelvis carries the turn and the hip sway; the legs lean against the shift so planted feet stay put.
        local[(int)Bone.Pelvis] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, move.Turn) * local[(int)Bone.Pelvis]
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, move.HipRoll));
        for (int side = 0; side < 2; side++)
        {
            int thigh = side == 0 ? (int)Bone.ThighL : (int)Bone.ThighR;
            float lean = -MathF.Asin(Math.Clamp(move.Shift / LegLength, -0.5f, 0.5f)) - move.HipRoll;
            local[thigh] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean) * local[thigh]);
        }
        var sideways = Vector3.Transform(new Vector3(move.Shift, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, move.Turn));
        return (local, sideways with { Y = move.Jump });
    }

    /// <summary>What a dance does with the whole body at a moment: its shift sideways, hip tilt, turn and jump.</summary>
    private readonly record struct BodyMove(float Shift, float HipRoll, float Turn, float Jump);

    // Vellmoor: a relaxed step-touch from foot to foot, hips swaying, shoulders rolling, finger-snap arms; a full turn
    // over beats 4 to 6 and a small hop on the "and" of 6.
    private static BodyMove Groove(float beat, float inLoop, Quaternion[] r)
    {
        float onBeat = Pulse(beat);
        float sway = MathF.Sin(beat * MathF.PI); // the weight on one foot per beat
        float twoBar = MathF.Sin(beat * MathF.PI / 4);
        float hop = Bump(inLoop, 6.5f, 0.35f);
        r[(int)Bone.Pelvis] = Euler(0.05f * onBeat, 0.25f * twoBar, 0);
        r[(int)Bone.Spine] = Euler(0.04f, -0.12f * twoBar, 0.09f * sway);
        r[(int)Bone.Chest] = Euler(0.03f + 0.03f * onBeat, -0.12f * twoBar, 0.06f * sway);
        r[(int)Bone.Neck] = Euler(0.1f * onBeat, 0.1f * twoBar, -0.05f * sway);
        r[(int)Bone.Head] = Euler(0.12f * onBeat - 0.05f, 0.15f * MathF.Sin(beat * MathF.PI / 2), -0.04f * sway);
        for (int side = 0; side < 2; side++)
        {
            float m = side == 0 ? 1 : -1;
            float snap = MathF.Sin(beat * MathF.PI + side * MathF.PI);
            int a = side == 0 ? (int)Bone.UpperArmL : (int)Bone.UpperArmR;
            r[a] = Euler(-0.5f - 0.25f * snap, 0.1f * m, -m * (0.05f + 0.12f * MathF.Max(0, snap)));
            r[a + 1] = Euler(-1.3f - 0.35f * MathF.Max(0, snap), 0.3f * m, 0);
            r[a + 2] = Euler(-0.3f * snap, 0, m * 0.2f * onBeat);
            Leg(r, side, free: MathF.Max(0, m * sway), reach: 0.35f, dip: onBeat, tuck: hop);
        }
        return new BodyMove(0.11f * sway, 0.1f * sway, MathF.Tau * Smooth((inLoop - 4) / 2), 0.07f * hop);
    }

    // Tamrisk: energetic pumping, fists punching up on alternate beats, knees lifting, jumps on the "and" of 1 and 5
    // and a quick spin over beat 6.
    private static BodyMove Pump(float beat, float inLoop, Quaternion[] r)
    {
        float onBeat = Pulse(beat);
        float alt = MathF.Sin(beat * MathF.PI);
        float twist = MathF.Sin(beat * MathF.PI / 2);
        float jump = Bump(inLoop, 1.5f, 0.3f) + Bump(inLoop, 5.5f, 0.3f);
        r[(int)Bone.Pelvis] = Euler(0.08f * onBeat, 0.25f * twist, 0);
        r[(int)Bone.Spine] = Euler(0.1f * onBeat, 0.15f * twist, 0.05f * alt);
        r[(int)Bone.Chest] = Euler(0.05f + 0.08f * onBeat, 0.12f * twist, 0.04f * alt);
        r[(int)Bone.Neck] = Euler(0.15f * onBeat, -0.2f * twist, 0);
        r[(int)Bone.Head] = Euler(0.2f * onBeat - 0.05f, -0.15f * twist, 0.06f * alt);
        for (int side = 0; side < 2; side++)
        {
            float m = side == 0 ? 1 : -1;
            float up = MathF.Max(0, m * alt); // this arm punches up on its beats
            int a = side == 0 ? (int)Bone.UpperArmL : (int)Bone.UpperArmR;
            r[a] = Euler(-0.4f - 1.9f * up, 0, -m * (0.1f + 0.3f * up));
            r[a + 1] = Euler(-1.6f * (1 - up) - 0.2f, 0.2f * m, 0);
            r[a + 2] = Euler(0.2f * up, 0, 0);
            Leg(r, side, free: MathF.Max(0, -m * alt), reach: 0.9f, dip: onBeat, tuck: jump);
        }
        return new BodyMove(0.07f * alt, 0.08f * alt, MathF.Tau * Smooth(inLoop - 6), 0.11f * jump);
    }

    // Solvane: flowing waves through the arms, the body turning slowly a quarter round to either side over the loop,
    // body rolls on the beat and long steps from side to side over two beats.
    private static BodyMove Flow(float beat, float inLoop, Quaternion[] r)
    {
        float onBeat = Pulse(beat);
        float wave = beat * MathF.PI / 2;
        float roll = MathF.Sin(beat * MathF.PI);
        float step = MathF.Sin(wave); // one side every two beats
        r[(int)Bone.Pelvis] = Euler(0.06f * roll, 0.2f * MathF.Sin(wave + 1), 0);
        r[(int)Bone.Spine] = Euler(-0.08f * roll, 0.1f * MathF.Sin(wave), -0.07f * step);
        r[(int)Bone.Chest] = Euler(-0.1f * roll + 0.04f * onBeat, 0.1f * MathF.Sin(wave + 0.5f), -0.06f * step);
        r[(int)Bone.Neck] = Euler(0.1f * roll, 0, 0.05f * step);
        r[(int)Bone.Head] = Euler(0.08f * onBeat, -0.2f * MathF.Sin(wave), 0.08f * MathF.Sin(wave + 1));
        for (int side = 0; side < 2; side++)
        {
            float m = side == 0 ? 1 : -1;
            float phase = wave + side * MathF.PI;
            int a = side == 0 ? (int)Bone.UpperArmL : (int)Bone.UpperArmR;
            r[a] = Euler(-0.35f + 0.25f * MathF.Sin(phase + 1), 0, m * (0.2f - 0.15f * MathF.Sin(phase)));
            r[a + 1] = Euler(-1.2f - 0.4f * MathF.Sin(phase + 1.2f), 0, m * 0.15f * MathF.Sin(phase + 0.6f));
            r[a + 2] = Euler(0.4f * MathF.Sin(phase + 2), 0, m * 0.3f * MathF.Sin(phase + 1.8f));
            Leg(r, side, free: MathF.Max(0, m * step), reach: 0.45f, dip: onBeat, tuck: 0);
        }
        return new BodyMove(0.13f * step, 0.09f * step, MathF.PI / 2 * MathF.Sin(MathF.Tau * inLoop / LoopBeats), 0);
    }

    // A leg: the knees dip on the beat; a free leg (0 to 1) lifts its foot forward by reach; in a jump (tuck 0 to 1)
    // both knees draw up.
    private static void Leg(Quaternion[] r, int side, float free, float reach, float dip, float tuck)
    {
        int l = side == 0 ? (int)Bone.ThighL : (int)Bone.ThighR;
        float lift = free * reach + 0.5f * tuck;
        r[l] = Euler(-lift - 0.3f * dip, 0, 0);
        r[l + 1] = Euler(1.6f * lift + 0.6f * dip, 0, 0);
        r[l + 2] = Euler(-0.5f * lift - 0.3f * dip, 0, 0);
    }

    // 1 on the beat, easing to 0 half way to the next.
    private static float Pulse(float beat)
    {
        float f = beat - MathF.Floor(beat);
        return 0.5f + 0.5f * MathF.Cos(f * MathF.Tau);
    }

    // 1 at the centre, easing to 0 at half-width away on either side.
    private static float Bump(float at, float centre, float halfWidth) =>
        MathF.Abs(at - centre) >= halfWidth ? 0 : 0.5f + 0.5f * MathF.Cos(MathF.PI * (at - centre) / halfWidth);

    // 0 before 0, 1 after 1, eased between.
    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
}
