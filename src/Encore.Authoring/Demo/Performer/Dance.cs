using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>The dances of the album: joint rotations as functions of the beat, each a loop of eight beats.</summary>
public enum DanceStyle { Groove, Pump, Flow }

/// <summary>Poses the skeleton for a moment of a dance at a tempo; every dance repeats after <see cref="LoopBeats"/> beats.</summary>
public sealed class Dance(DanceStyle style, float tempo)
{
    public const int LoopBeats = 8;

    public float Tempo => tempo;

    /// <summary>Local rotations of every bone and the pelvis offset at <paramref name="seconds"/>.</summary>
    public (Quaternion[] Local, Vector3 Root) At(float seconds)
    {
        float beat = seconds * tempo / 60f;
        var local = new Quaternion[Skeleton.BoneCount];
        Array.Fill(local, Quaternion.Identity);
        Vector3 root = Vector3.Zero;
        // The knees flex on every beat, so the body dips with the kick. Arms: m = 1 left, -1 right; a negative
        // roll about z raises the left arm (at -x) sideways.
        float onBeat = Pulse(beat);
        float bar = beat * MathF.Tau / LoopBeats; // one turn per loop
        switch (style)
        {
            case DanceStyle.Groove: Groove(beat, onBeat, local, ref root); break;
            case DanceStyle.Pump: Pump(beat, onBeat, local, ref root); break;
            default: Flow(beat, onBeat, bar, local, ref root); break;
        }
        return (local, root);
    }

    // Vellmoor: a relaxed step-touch, hips swaying over two beats, shoulders rolling, finger-snap arms.
    private static void Groove(float beat, float onBeat, Quaternion[] r, ref Vector3 root)
    {
        float sway = MathF.Sin(beat * MathF.PI); // one side per beat
        float twoBar = MathF.Sin(beat * MathF.PI / 4);
        root = new Vector3(0.05f * sway, 0, 0.02f * twoBar);
        r[(int)Bone.Pelvis] = Euler(0.05f * onBeat, 0.18f * twoBar, -0.08f * sway);
        r[(int)Bone.Spine] = Euler(0.04f, -0.1f * twoBar, 0.07f * sway);
        r[(int)Bone.Chest] = Euler(0.03f + 0.03f * onBeat, -0.12f * twoBar, 0.05f * sway);
        r[(int)Bone.Neck] = Euler(0.1f * onBeat, 0.1f * twoBar, -0.04f * sway);
        r[(int)Bone.Head] = Euler(0.12f * onBeat - 0.05f, 0.15f * MathF.Sin(beat * MathF.PI / 2), 0);
        for (int side = 0; side < 2; side++)
        {
            float m = side == 0 ? 1 : -1;
            float snap = MathF.Sin(beat * MathF.PI + side * MathF.PI);
            int a = side == 0 ? (int)Bone.UpperArmL : (int)Bone.UpperArmR;
            r[a] = Euler(-0.5f - 0.25f * snap, 0.1f * m, -m * (0.05f + 0.12f * MathF.Max(0, snap)));
            r[a + 1] = Euler(-1.3f - 0.35f * MathF.Max(0, snap), 0.3f * m, 0);
            r[a + 2] = Euler(-0.3f * snap, 0, m * 0.2f * onBeat);
            int l = side == 0 ? (int)Bone.ThighL : (int)Bone.ThighR;
            float step = MathF.Max(0, m * sway); // the leg away from the hips lifts its heel
            r[l] = Euler(-0.2f * step - 0.35f * onBeat, 0, -m * 0.05f * sway);
            r[l + 1] = Euler(0.45f * step + 0.7f * onBeat, 0, 0);
            r[l + 2] = Euler(-0.25f * step - 0.35f * onBeat, 0, 0);
        }
    }

    // Tamrisk: energetic pumping, fists punching up on alternate beats, knees lifting, a twist every bar.
    private static void Pump(float beat, float onBeat, Quaternion[] r, ref Vector3 root)
    {
        float alt = MathF.Sin(beat * MathF.PI);
        float twist = MathF.Sin(beat * MathF.PI / 2);
        float jump = MathF.Pow(MathF.Max(0, MathF.Sin(beat * MathF.Tau - 0.4f)), 2);
        root = new Vector3(0.03f * alt, 0.04f * jump, 0);
        r[(int)Bone.Pelvis] = Euler(0.08f * onBeat, 0.25f * twist, -0.06f * alt);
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
            int l = side == 0 ? (int)Bone.ThighL : (int)Bone.ThighR;
            float lift = MathF.Max(0, -m * alt); // the opposite knee lifts
            r[l] = Euler(-0.9f * lift - 0.4f * onBeat, 0, -m * 0.04f);
            r[l + 1] = Euler(1.2f * lift + 0.8f * onBeat, 0, 0);
            r[l + 2] = Euler(-0.3f * lift - 0.4f * onBeat, 0, 0);
        }
    }

    // Solvane: flowing waves through the arms, a slow turn over the loop, body rolls on the beat.
    private static void Flow(float beat, float onBeat, float bar, Quaternion[] r, ref Vector3 root)
    {
        float wave = beat * MathF.PI / 2;
        float roll = MathF.Sin(beat * MathF.PI);
        root = new Vector3(0.04f * MathF.Sin(wave), 0, 0.03f * MathF.Cos(wave));
        r[(int)Bone.Pelvis] = Euler(0.06f * roll, 0.3f * MathF.Sin(bar), 0.06f * MathF.Sin(wave));
        r[(int)Bone.Spine] = Euler(-0.08f * roll, 0.1f * MathF.Sin(bar), -0.05f * MathF.Sin(wave));
        r[(int)Bone.Chest] = Euler(-0.1f * roll + 0.04f * onBeat, 0.1f * MathF.Sin(bar + 0.5f), -0.06f * MathF.Sin(wave));
        r[(int)Bone.Neck] = Euler(0.1f * roll, 0, 0.05f * MathF.Sin(wave));
        r[(int)Bone.Head] = Euler(0.08f * onBeat, -0.2f * MathF.Sin(bar), 0.08f * MathF.Sin(wave + 1));
        for (int side = 0; side < 2; side++)
        {
            float m = side == 0 ? 1 : -1;
            float phase = wave + side * MathF.PI;
            int a = side == 0 ? (int)Bone.UpperArmL : (int)Bone.UpperArmR;
            r[a] = Euler(-0.6f + 0.35f * MathF.Sin(phase + 1), 0, m * (0.15f - 0.25f * MathF.Sin(phase)));
            r[a + 1] = Euler(-1.2f - 0.4f * MathF.Sin(phase + 1.2f), 0, m * 0.15f * MathF.Sin(phase + 0.6f));
            r[a + 2] = Euler(0.4f * MathF.Sin(phase + 2), 0, m * 0.3f * MathF.Sin(phase + 1.8f));
            int l = side == 0 ? (int)Bone.ThighL : (int)Bone.ThighR;
            float bend = 0.5f + 0.5f * MathF.Sin(phase);
            r[l] = Euler(-0.25f * bend - 0.3f * onBeat, 0.1f * m, -m * 0.06f);
            r[l + 1] = Euler(0.4f * bend + 0.6f * onBeat, 0, 0);
            r[l + 2] = Euler(-0.15f * bend - 0.3f * onBeat, 0, 0);
        }
    }

    // 1 on the beat, easing to 0 half way to the next.
    private static float Pulse(float beat)
    {
        float f = beat - MathF.Floor(beat);
        return 0.5f + 0.5f * MathF.Cos(f * MathF.Tau);
    }

    private static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
}
