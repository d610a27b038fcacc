using System.Numerics;

namespace Encore.ContentTool.Demo;

/// <summary>The joints of the dancing figure at one moment (metres, y up, the figure faces +z).</summary>
public sealed class PerformerPose
{
    /// <summary>Beats per minute of the dance and of its soundtrack.</summary>
    public const float Tempo = 120f;

    /// <summary>Pelvis, chest, neck and head.</summary>
    public Vector3 Pelvis, Chest, Neck, Head;

    /// <summary>Arm joints, left then right.</summary>
    public Vector3 ShoulderL, ElbowL, HandL, ShoulderR, ElbowR, HandR;

    /// <summary>Leg joints, left then right.</summary>
    public Vector3 HipL, KneeL, AnkleL, ToeL, HipR, KneeR, AnkleR, ToeR;

    /// <summary>The pose at <paramref name="seconds"/> into the dance.</summary>
    public static PerformerPose At(float seconds)
    {
        float beat = seconds * Tempo / 60f * MathF.Tau;
        var p = new PerformerPose();
        float bounce = 0.04f * MathF.Abs(MathF.Sin(beat / 2));
        p.Pelvis = new Vector3(0.12f * MathF.Sin(beat / 4), 0.92f + bounce, 0.05f * MathF.Sin(beat / 8));
        p.Chest = p.Pelvis + new Vector3(0.06f * MathF.Sin(beat / 4 + 0.6f), 0.36f, 0.04f * MathF.Sin(beat / 2));
        p.Neck = p.Chest + new Vector3(0, 0.16f, 0);
        p.Head = p.Neck + new Vector3(0.03f * MathF.Sin(beat / 2), 0.15f, 0.02f);

        p.ShoulderL = p.Chest + new Vector3(-0.19f, 0.1f, 0);
        p.ShoulderR = p.Chest + new Vector3(0.19f, 0.1f, 0);
        float armL = 0.7f + 1.1f * (0.5f + 0.5f * MathF.Sin(beat / 2));
        float armR = 0.7f + 1.1f * (0.5f + 0.5f * MathF.Sin(beat / 2 + MathF.PI));
        p.ElbowL = p.ShoulderL + 0.29f * Limb(-1, armL, 0.3f * MathF.Sin(beat / 4));
        p.ElbowR = p.ShoulderR + 0.29f * Limb(1, armR, 0.3f * MathF.Cos(beat / 4));
        p.HandL = p.ElbowL + 0.27f * Limb(-1, armL + 0.5f + 0.4f * MathF.Sin(beat), 0.2f);
        p.HandR = p.ElbowR + 0.27f * Limb(1, armR + 0.5f + 0.4f * MathF.Sin(beat + 1), 0.2f);

        p.HipL = p.Pelvis + new Vector3(-0.1f, -0.06f, 0);
        p.HipR = p.Pelvis + new Vector3(0.1f, -0.06f, 0);
        float liftL = MathF.Max(0, MathF.Sin(beat / 2)), liftR = MathF.Max(0, -MathF.Sin(beat / 2));
        p.KneeL = p.HipL + 0.42f * Vector3.Normalize(new Vector3(-0.08f, -1f, 0.5f * liftL));
        p.KneeR = p.HipR + 0.42f * Vector3.Normalize(new Vector3(0.08f, -1f, 0.5f * liftR));
        p.AnkleL = p.KneeL + 0.4f * Vector3.Normalize(new Vector3(0, -1f, -0.45f * liftL));
        p.AnkleR = p.KneeR + 0.4f * Vector3.Normalize(new Vector3(0, -1f, -0.45f * liftR));
        p.ToeL = p.AnkleL + new Vector3(0, -0.03f, 0.16f);
        p.ToeR = p.AnkleR + new Vector3(0, -0.03f, 0.16f);
        return p;
    }

    // A unit direction swung out from hanging straight down by angle, on the given side, tilted forward.
    private static Vector3 Limb(int side, float angle, float forward) =>
        Vector3.Normalize(new Vector3(side * MathF.Sin(angle), -MathF.Cos(angle), forward));
}
