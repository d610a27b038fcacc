using Encore.Authoring.Demo;
using Encore.Authoring.Volumetric;
using Encore.EndToEnd.AR;
using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Playback;

/// <summary>The playback demo scene in the window: a generated performance streamed through the decoder onto the screen.</summary>
public sealed class PlaybackDemoWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly DesktopProcess _app = new();

    public PlaybackDemoWindowTests() =>
        // The scene plays "demo.4ds" from the app data folder, where the sequence downloader would put it.
        FourDsWriter.Write(Path.Combine(_app.DataFolder, "demo.4ds"), new PerformerSequence(frameCount: 150, frameRate: 30f, textureSize: 256, vertexTarget: 4000));

    public void Dispose() => _app.Dispose();

    [WindowFact]
    public void Screenshots_two_seconds_of_the_sequence_apart_show_the_textured_performer_in_two_poses_and_the_debug_panel()
    {
        // The shots are taken by the time the debug panel shows, not at a frame count: a busy machine decodes
        // later, but the first shot still comes once the performer is on screen and the second two seconds on.
        var early = Path.Combine(_app.DataFolder, "early.png");
        var late = Path.Combine(_app.DataFolder, "late.png");
        var script = Path.Combine(_app.DataFolder, "shots.script");
        File.WriteAllText(script, $"""
            wait "Time: 01." 90
            screenshot "{early}"
            wait "Time: 03." 90
            screenshot "{late}"
            quit
            """);
        var run = _app.Run(window: true, Timeout, "--scene", "PlaybackDemo", "--script", script);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[info] S3 Instance Created", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[error]"));
        Check(PngPixels.Read(early), PngPixels.Read(late));
    }

    private static void Check(PngPixels early, PngPixels late)
    {
        var background = early[5, early.Height - 5];
        bool Drawn((byte R, byte G, byte B) p) => Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 40;

        // The performer fills part of the middle of the screen, in more than one colour of its texture.
        int midX = early.Width / 4, midY = early.Height / 5, midW = early.Width / 2, midH = early.Height * 3 / 5;
        Assert.InRange(early.Count(midX, midY, midW, midH, Drawn), midW * midH / 50, midW * midH * 9 / 10);
        Assert.InRange(late.Count(midX, midY, midW, midH, Drawn), midW * midH / 50, midW * midH * 9 / 10);
        Assert.True(Colours(early, midX, midY, midW, midH, Drawn) >= 8, "the performer is drawn with its texture");

        var moved = 0;
        for (var y = midY; y < midY + midH; y++)
        for (var x = midX; x < midX + midW; x++)
            if (Drawn(early[x, y]) != Drawn(late[x, y])) moved++;
        Assert.True(moved > midW * midH / 200, $"the pose changed between the shots ({moved} pixels)");

        // The debug panel's box and its text, top right.
        var panelX = early.Width - 210;
        Assert.True(early.Count(panelX, 10, 200, 330, Drawn) > 200 * 330 / 2, "the panel's box");
        Assert.True(early.Count(panelX + 10, 20, 190, 260, p => p.R > 180 && p.G > 180 && p.B > 180) > 300, "the panel's text");
    }

    private static int Colours(PngPixels shot, int x0, int y0, int width, int height, Func<(byte R, byte G, byte B), bool> drawn)
    {
        // Keeps the top three bits of each channel, so that slight shading does not count as a new
        // colour. For example, 200, 100, 30 becomes 6, 3, 0 and the key 6 * 64 + 3 * 8 + 0 = 408.
        var seen = new HashSet<int>();
        for (var y = y0; y < y0 + height; y++)
        for (var x = x0; x < x0 + width; x++)
            if (shot[x, y] is var p && drawn(p)) seen.Add((p.R >> 5) << 6 | (p.G >> 5) << 3 | (p.B >> 5));
        return seen.Count;
    }
}
