/*
 * Synthesises the dance music sample by sample and saves it as a WAV file. WriteWav fills one
 * buffer with the 44-byte header and the samples, then puts it in place through a temporary file.
 * The beat length comes from PerformerPose.Tempo, which keeps the music in step with the dancer.
 */
using System.Buffers.Binary;

namespace Encore.ContentTool.Demo;

/// <summary>The performer's music: kick, hi-hat and a bass line at the dance tempo, as 16-bit mono PCM WAV.</summary>
public static class Soundtrack
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Frequencies in hertz, one per beat; the eight notes repeat every 4 seconds at 120 beats per
    /// minute.
    /// </summary>
    private static readonly float[] BassNotes = [55f, 55f, 65.41f, 73.42f, 82.41f, 73.42f, 65.41f, 49f];

    /// <summary>Writes <paramref name="seconds"/> of the soundtrack to <paramref name="path"/>.</summary>
    public static void WriteWav(string path, float seconds)
    {
        int samples = (int)MathF.Ceiling(seconds * SampleRate);
        var data = new byte[44 + samples * 2];
        var header = data.AsSpan();
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out the first 8 bytes: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(header[8..]);
        // A 16-byte format chunk: PCM, one channel, the sample rate, bytes per second, 2 bytes per
        // sample frame and 16 bits.
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], samples * 2);

        float beatSeconds = 60f / PerformerPose.Tempo;
        // The fixed seed makes the noise repeat from run to run.
        var noise = new Random(4);
        for (int i = 0; i < samples; i++)
        {
            float t = (float)i / SampleRate;
            int beat = (int)(t / beatSeconds);
            float inBeat = t - beat * beatSeconds;
            // The sine's argument is the integral of a falling pitch, 50 + 60·e^(-30t) Hz, so the
            // kick slides from 110 Hz towards 50 Hz without phase jumps.
            float kick = MathF.Sin(MathF.Tau * (50f * inBeat + 60f * (1 - MathF.Exp(-inBeat * 30f)) / 30f)) * MathF.Exp(-inBeat * 9f);
            // The hi-hat starts halfway through the beat, 0.25 seconds in at 120 beats per minute.
            float offBeat = inBeat - beatSeconds / 2;
            float hat = offBeat >= 0 ? (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-offBeat * 60f) * 0.25f : 0f;
            float bass = MathF.Sin(MathF.Tau * BassNotes[beat % BassNotes.Length] * t) * 0.3f * MathF.Exp(-inBeat * 2f);
            float mix = Math.Clamp(0.6f * kick + hat + bass, -1f, 1f);
            // The mix is clamped to ±1, so the scaled value stays within ±30000 and fits a short.
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + i * 2), (short)(mix * 30000));
        }
        // Sits beside the target, so the move is a rename and path never holds a half-written
        // file.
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
}
