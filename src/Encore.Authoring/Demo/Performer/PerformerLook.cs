using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

public enum HairStyle { Bob, Bun, Long }

public enum TopStyle { LongSleeve, Tank, Tee }

public enum BottomStyle { Trousers, Shorts, Leggings }

/// <summary>How a performer looks: body, hair and clothes, with the colours (linear 0..1 RGB) the painter uses.</summary>
public sealed record PerformerLook
{
    public float Height { get; init; } = 1.72f;
    public float Build { get; init; } = 1f;
    public float Hips { get; init; } = 1f;
    public float Bust { get; init; }
    public float ShoeSize { get; init; } = 1f;

    public HairStyle Hair { get; init; }
    public float HairVolume { get; init; } = 0.006f;
    public Vector3 HairColour { get; init; }
    public Vector3 SkinColour { get; init; }
    public Vector3 EyeColour { get; init; } = new(0.25f, 0.16f, 0.09f);
    public Vector3 LipColour { get; init; } = new(0.62f, 0.26f, 0.28f);

    public TopStyle Top { get; init; }
    public Vector3 TopColour { get; init; }
    public Vector3 TopTrim { get; init; }
    public BottomStyle Bottom { get; init; }
    public Vector3 BottomColour { get; init; }
    public Vector3 ShoeColour { get; init; }
    public Vector3 ShoeTrim { get; init; }

    /// <summary>The pattern on the top: 0 plain knit, 1 bold stripes, 2 a diagonal print, 3 the band's emblem on the chest.</summary>
    public int TopPattern { get; init; }

    public float SleeveThickness => Top == TopStyle.LongSleeve ? 0.006f : Top == TopStyle.Tee ? 0.004f : 0;
    public float CuffThickness => Top == TopStyle.LongSleeve ? 0.006f : 0;
    public float TrouserThickness => Bottom == BottomStyle.Trousers ? 0.012f : Bottom == BottomStyle.Leggings ? 0.002f : 0;
    public float Flare => Bottom == BottomStyle.Trousers ? 0.018f : 0;

    /// <summary>Whether the sleeve covers a point of the arm (along runs 0 at the shoulder to 1 at the elbow or wrist).</summary>
    public bool SleeveCovers(BodyPart part, float along) => part switch
    {
        BodyPart.UpperArm => Top switch { TopStyle.Tank => false, TopStyle.Tee => along < 0.55f, _ => true },
        BodyPart.Forearm => Top == TopStyle.LongSleeve && along < 0.93f,
        _ => false,
    };

    /// <summary>Whether the bottom covers a point of the leg (along runs 0 at the hip or knee to 1 at the knee or ankle).</summary>
    public bool BottomCovers(BodyPart part, float along) => part switch
    {
        BodyPart.Thigh => Bottom != BottomStyle.Shorts || along < 0.42f,
        BodyPart.Shin => Bottom switch { BottomStyle.Shorts => false, BottomStyle.Leggings => along < 0.86f, _ => true },
        _ => false,
    };
}
