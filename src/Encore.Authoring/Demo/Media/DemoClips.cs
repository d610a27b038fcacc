using Encore.Authoring.Demo.Album;

namespace Encore.Authoring.Demo.Media;

/// <summary>
/// Solvane's clips: short H.264 films drawn by ffmpeg filters in the track's colours, each with its stretch of the
/// clip scene's soundtrack.
/// </summary>
public static class DemoClips
{
    /// <summary>Length of each clip: four seconds, one in the small variant.</summary>
    public static float ClipSeconds(DemoQuality quality) => quality == DemoQuality.Small ? 1 : 4;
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
            return encoder.EncodeClipAsync(looks[i % looks.Length] + Caption(i + 1), soundtrackWav, i * seconds, seconds, path);
        }));
    }

    // The track's name over each clip, fading in, with its part number, and a vignette like a lens.
    private static string Caption(int part) =>
        ",vignette=PI/5"
        + $",drawtext=fontfile={DemoEncoder.TitleFont}:text='SOLVANE':fontcolor=white:fontsize=56:x=(w-text_w)/2:y=h*0.38:alpha='min(1,t)':shadowcolor=black@0.5:shadowx=2:shadowy=2"
        + $",drawtext=fontfile={DemoEncoder.LineFont}:text='part {part}':fontcolor=0x2EC4B6:fontsize=24:x=(w-text_w)/2:y=h*0.38+70:alpha='min(1,t)'";

    /// <summary>The length of the soundtrack the clips follow: all clips one after another.</summary>
    public static float SoundtrackSeconds(float clipSeconds) => DemoAlbum.SolvaneClips.Count * clipSeconds;
}
