using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>A performer of the album: how they look, how they dance and the tempo of their track.</summary>
public sealed record PerformerStyle(string Name, PerformerLook Look, DanceStyle Dance, float Tempo)
{
    /// <summary>Frames of one loop of the dance at <paramref name="frameRate"/>.</summary>
    public float LoopFrames(float frameRate) => Performer.Dance.LoopBeats * 60f / Tempo * frameRate;

    // Colours are linear RGB; the accents of the tracks (#8E6CF0, #F2B134, #2EC4B6) in linear light.
    private static Vector3 Linear(int rgb) => new(ToLinear(rgb >> 16), ToLinear((rgb >> 8) & 0xFF), ToLinear(rgb & 0xFF));
    private static float ToLinear(int c) => MathF.Pow(c / 255f, 2.2f);

    /// <summary>Vellmoor: a slow groove in a violet knit and wide trousers, a dark bob.</summary>
    public static readonly PerformerStyle Vellmoor = new("vellmoor", new PerformerLook
    {
        Height = 1.74f, Build = 1.02f, Hips = 0.98f, Bust = 0.4f,
        Hair = HairStyle.Bob, HairVolume = 0.01f, HairColour = Linear(0x1E1512), SkinColour = Linear(0x8D5A3E),
        EyeColour = Linear(0x3A2414), LipColour = Linear(0x7A3B3A),
        Top = TopStyle.LongSleeve, TopColour = Linear(0x8E6CF0), TopTrim = Linear(0x3B2A73), TopPattern = 1,
        Bottom = BottomStyle.Trousers, BottomColour = Linear(0x26233A), ShoeColour = Linear(0xECE8F5), ShoeTrim = Linear(0x8E6CF0),
    }, DanceStyle.Groove, 96f);

    /// <summary>Tamrisk: energetic pumping in an amber tank top and shorts, a high bun.</summary>
    public static readonly PerformerStyle Tamrisk = new("tamrisk", new PerformerLook
    {
        Height = 1.70f, Build = 0.98f, Hips = 1.04f, Bust = 0.8f,
        Hair = HairStyle.Bun, HairVolume = 0.004f, HairColour = Linear(0x6B3A1E), SkinColour = Linear(0xD9A27E),
        EyeColour = Linear(0x2F5A3A), LipColour = Linear(0xB5525A),
        Top = TopStyle.Tank, TopColour = Linear(0xF2B134), TopTrim = Linear(0x7A4B08), TopPattern = 3,
        Bottom = BottomStyle.Shorts, BottomColour = Linear(0x2B3447), ShoeColour = Linear(0xF4F1EA), ShoeTrim = Linear(0xF2B134),
    }, DanceStyle.Pump, 120f);

    /// <summary>Solvane: flowing waves in a teal tee and leggings, long fair hair.</summary>
    public static readonly PerformerStyle Solvane = new("solvane", new PerformerLook
    {
        Height = 1.68f, Build = 0.96f, Hips = 1.02f, Bust = 0.7f,
        Hair = HairStyle.Long, HairVolume = 0.008f, HairColour = Linear(0xC9A063), SkinColour = Linear(0xF0C8A8),
        EyeColour = Linear(0x3B6C8C), LipColour = Linear(0xC0666E),
        Top = TopStyle.Tee, TopColour = Linear(0x2EC4B6), TopTrim = Linear(0x0E5A55), TopPattern = 2,
        Bottom = BottomStyle.Leggings, BottomColour = Linear(0x1B2430), ShoeColour = Linear(0x2EC4B6), ShoeTrim = Linear(0xF4F1EA),
    }, DanceStyle.Flow, 90f);

    public static readonly IReadOnlyList<PerformerStyle> All = [Vellmoor, Tamrisk, Solvane];
}
