using System.Buffers.Binary;

namespace Encore.Authoring.Demo;

/// <summary>
/// A track's music as 16-bit mono PCM WAV: kick on every beat, snare on two and four, off-beat hats, a bass
/// line and a melody over a phrase of eight beats that loops with the dance. The same input gives the same bytes.
/// </summary>
public sealed record Soundtrack(float Tempo, float RootHz, int[] BassSteps, int[] MelodySteps, float Brightness)
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 44100;

    /// <summary>A plain groove at 120 beats per minute, for tools and tests.</summary>
    public static readonly Soundtrack Default = new(120f, 55f, [0, 0, 3, 5, 7, 5, 3, -2], [12, 15, 19, 15, 17, 15, 12, 10], 0.5f);

    /// <summary>Writes <paramref name="seconds"/> of <see cref="Default"/> to <paramref name="path"/>.</summary>
    public static void WriteWav(string path, float seconds) => Default.Write(path, seconds);

    /// <summary>Writes <paramref name="seconds"/> of this soundtrack to <paramref name="path"/>.</summary>
    public void Write(string path, float seconds)
    {
        int samples = (int)MathF.Ceiling(seconds * SampleRate);
        var data = new byte[44 + samples * 2];
        var header = data.AsSpan();
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], samples * 2);
        for (int i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + i * 2), (short)(Math.Clamp(Sample(i), -1f, 1f) * 30000));

        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private float Sample(int i)
    {
        float t = (float)i / SampleRate;
        float beatSeconds = 60f / Tempo;
        int beat = (int)(t / beatSeconds);
        float inBeat = t - beat * beatSeconds;
        float kick = MathF.Sin(MathF.Tau * (50f * inBeat + 60f * (1 - MathF.Exp(-inBeat * 30f)) / 30f)) * MathF.Exp(-inBeat * 9f);
        float snare = beat % 2 == 1 ? WhiteNoise(i) * MathF.Exp(-inBeat * 22f) * 0.35f + MathF.Sin(MathF.Tau * 190 * inBeat) * MathF.Exp(-inBeat * 30f) * 0.2f : 0f;
        float offBeat = inBeat - beatSeconds / 2;
        float hat = offBeat >= 0 ? WhiteNoise(i + 7919) * MathF.Exp(-offBeat * 70f) * 0.18f : 0f;

        // Bass: one note a beat from the phrase, plucked; melody: two notes a beat, a soft square lead.
        float bassHz = RootHz * Semitones(BassSteps[beat % BassSteps.Length]);
        float bass = (MathF.Sin(MathF.Tau * bassHz * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * bassHz * t)) * 0.28f * MathF.Exp(-inBeat * 2.5f);
        float half = beatSeconds / 2;
        int step = (int)(t / half);
        float inStep = t - step * half;
        float leadHz = RootHz * 4 * Semitones(MelodySteps[step % MelodySteps.Length]) / 4 * 2;
        float phase = leadHz * t - MathF.Floor(leadHz * t);
        float square = (phase < 0.5f ? 1 : -1) * Brightness + MathF.Sin(MathF.Tau * leadHz * t) * (1 - Brightness);
        float lead = square * 0.12f * MathF.Min(1, inStep * 200) * MathF.Exp(-inStep * 4f);
        return 0.55f * kick + snare + hat + bass + lead;
    }

    private static float Semitones(int n) => MathF.Pow(2, n / 12f);

    // A fixed pseudo-random sequence, so noise is the same in every run.
    private static float WhiteNoise(int i)
    {
        unchecked
        {
            uint h = (uint)i * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
