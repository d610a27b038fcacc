/*
 * Checks that audio files decode to the expected rate, channels and float samples, and that
 * unreadable ones are refused with a reason. WAVE input is built in memory by WavFile and goes
 * straight to the decoder; broken content and an Ogg file made by ffmpeg pass through
 * AudioClip.FromFile from a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using Encore.Engine.Audio;
using Encore.Engine.Audio.Decoding;

namespace Encore.Engine.Tests.Audio;

public sealed class AudioDecodingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("encore-audio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Sixteen_bit_stereo_keeps_rate_channels_and_values()
    {
        var wav = WavFile.Pcm16(new short[] { 0, 16384, -32768, 32767, 8192, -8192 }, channels: 2, rate: 22050);
        var audio = WavDecoder.Decode(wav, "test.wav");
        Assert.Equal((2, 22050, 3), (audio.Channels, audio.SampleRate, audio.FrameCount));
        // Samples are divided by 32768, so 16384 gives 0.5 and -32768 gives -1, while the largest
        // value, 32767, stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f, 0.25f, -0.25f }, audio.Samples);
    }

    [Theory]
    [InlineData(1, 8, new byte[] { 128, 0, 255 }, new[] { 0f, -1f, 127 / 128f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0x80 }, new[] { 0.5f, -1f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40 }, new[] { 0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3E }, new[] { 0.25f })]
    public void Other_sample_widths_become_floats(ushort format, int bits, byte[] data, float[] expected)
    {
        // The leading LIST chunk has an odd size, so the decoder must skip it along with its
        // padding byte to find the format. Eight-bit samples are unsigned around 128: 255 becomes
        // (255 - 128) / 128.
        var audio = WavDecoder.Decode(WavFile.Build(format, 1, 8000, bits, data, listChunkFirst: true), "test.wav");
        Assert.Equal(expected, audio.Samples);
    }

    [Theory]
    [InlineData("not audio at all", "neither a WAVE nor an Ogg Vorbis file")]
    [InlineData("RIFF\u0004\0\0\0WAVE", "no 'data' chunk")]
    [InlineData("RIFF\u0004\0\0\0WAVEdata\u00ff\0\0\0", "runs past the end")]
    [InlineData("OggS is not enough", "not a readable Ogg Vorbis file")]
    public void Broken_files_are_refused_with_the_reason(string content, string reason)
    {
        var path = Path.Combine(_folder, "broken.snd");
        File.WriteAllBytes(path, content.Select(c => (byte)c).ToArray());
        var error = Assert.Throws<AudioFormatException>(() => AudioClip.FromFile(path));
        Assert.Contains(reason, error.Message);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void Compressed_wave_formats_are_refused()
    {
        var error = Assert.Throws<AudioFormatException>(() => WavDecoder.Decode(WavFile.Build(2, 1, 8000, 4, new byte[8]), "adpcm.wav"));
        Assert.Contains("unsupported encoding", error.Message);
    }

    [Fact]
    public void Ogg_vorbis_made_by_ffmpeg_decodes_to_its_length_and_tone()
    {
        var path = Path.Combine(_folder, "tone.ogg");
        // Needs an ffmpeg with libvorbis on the search path; Process.Start throws when there is
        // none.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", $"-loglevel error -y -f lavfi -i sine=frequency=440:sample_rate=44100:duration=1.5 -ac 2 -c:a libvorbis \"{path}\"")
        {
            RedirectStandardError = true,
        })!;
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);

        var clip = AudioClip.FromFile(path);
        Assert.Equal((44100, 2), (clip.Frequency, clip.Channels));
        Assert.InRange(clip.Length, 1.49f, 1.52f);
        // ffmpeg's sine is 1/8 full scale; spreading mono to two channels lowers it by 3 dB.
        var peak = 0f;
        foreach (var s in clip.Data) peak = Math.Max(peak, Math.Abs(s));
        // 0.125 lowered by 3 dB is about 0.088; the range covers both levels with some room for
        // lossy coding.
        Assert.InRange(peak, 0.08f, 0.13f);
    }
}
