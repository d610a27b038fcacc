using Encore.Authoring.Demo.Album;

namespace Encore.Authoring.Demo.Media;

/// <summary>
/// Solvane's clips: H.264 films drawn by ffmpeg filters in the track's colours. Each spans the whole soundtrack of
/// the clip scene, one second ahead of it (the scene shows clip frame ⌊soundtrack time × 30⌋ + 30), so the fan can
/// switch clips for the soundtrack's whole length and every clip ends with it.
/// </summary>
public static class DemoClips
{
    /// <summary>The length of the soundtrack the clips follow: twelve seconds, three in the small variant.</summary>
    public static float SoundtrackSeconds(DemoQuality quality) => quality == DemoQuality.Small ? 3 : 12;

    /// <summary>The length of each clip: the soundtrack and the second the clips start ahead of it.</summary>
    public static float ClipSeconds(DemoQuality quality) => SoundtrackSeconds(quality) + LeadSeconds;

    private const float LeadSeconds = 1;
    private const string Size = "640x360";

    // One look per clip: moving colour gradients, a swirl of cellular life, a shifting carpet fractal, each in teal.
    private static string[] Looks(float seconds) =>
    [
        $"gradients=s={Size}:r=30:c0=0x0b3d3a:c1=0x2ec4b6:c2=0x1b1b3a:c3=0x7ff0e4:n=4:speed=0.02:seed=11:d={seconds}",
        $"life=s={Size}:r=30:mold=10:ratio=0.3:death_color=0x0b2b33:life_color=0x2ec4b6:mold_color=0x12404a:seed=7,trim=duration={seconds}",
        $"sierpinski=s={Size}:r=30:type=carpet:jump=30:seed=5,colorchannelmixer=rr=0.18:rg=0:rb=0:gr=0:gg=0.77:gb=0:br=0:bg=0:bb=0.71,trim=duration={seconds}",
    ];

    /// <summary>Writes every clip of <see cref="DemoAlbum.SolvaneClips"/> below <paramref name="bucketFolder"/>.</summary>
    public static async Task WriteAsync(DemoEncoder encoder, string bucketFolder, string soundtrackWav, float seconds)
    {
        var looks = Looks(seconds);
        await Task.WhenAll(DemoAlbum.SolvaneClips.Select((key, i) =>
        {
            var path = Path.Combine(bucketFolder, key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return encoder.EncodeClipAsync(looks[i % looks.Length] + Caption(i + 1), soundtrackWav, LeadSeconds, seconds, path);
        }));
    }

    // The track's name over each clip, fading in, with its part number, and a vignette like a lens.
    private static string Caption(int part) =>
        ",vignette=PI/5"
        + $",drawtext=fontfile={DemoEncoder.TitleFont}:text='SOLVANE':fontcolor=white:fontsize=56:x=(w-text_w)/2:y=h*0.38:alpha='min(1,t)':shadowcolor=black@0.5:shadowx=2:shadowy=2"
        + $",drawtext=fontfile={DemoEncoder.LineFont}:text='part {part}':fontcolor=0x2EC4B6:fontsize=24:x=(w-text_w)/2:y=h*0.38+70:alpha='min(1,t)'";
}
