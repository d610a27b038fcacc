using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.UI;

/// <summary>
/// The transition demo in a real window on a private display, driven by a real mouse click: the UI draws where
/// its layout puts it, the click reaches the button's response, and the push shows the snapshot of the scene left.
/// </summary>
public class TransitionWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // The two demo scenes: A is blue with orange buttons, B orange with blue buttons.
    private static bool BlueA((byte R, byte G, byte B) p) => p.R < 50 && p.G is > 55 and < 72 && p.B is > 165 and < 190;

    private static bool OrangeButtonA((byte R, byte G, byte B) p) => p.R > 230 && p.G is > 100 and < 130 && p.B < 70;

    private static bool OrangeB((byte R, byte G, byte B) p) => p.R is > 200 and < 225 && p.G is > 95 and < 120 && p.B < 45;

    private static bool BlueButtonB((byte R, byte G, byte B) p) => p.R < 50 && p.G is > 65 and < 90 && p.B > 180;

    private static bool White((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;

    [Fact]
    public void A_click_on_next_pushes_the_other_scene_with_the_snapshot_of_the_scene_left()
    {
        if (!VirtualDisplay.IsAvailable) Assert.Fail("interactive window tests need Xvfb and xdotool (apt-get install xvfb xdotool)");
        using var data = new DesktopProcess();
        using var display = VirtualDisplay.Start();
        var shots = Path.Combine(data.DataFolder, "shots");
        var args = new List<string> { "--scene", "TransitionDemo", "--frames", "150", "--screenshot", Path.Combine(shots, "before.png"), "--at-frame", "30" };
        // A shot every frame while the push may run, so that even slow frames catch it mid-way.
        for (var frame = 32; frame <= 146; frame += frame < 110 ? 1 : 4) args.AddRange(new[] { "--screenshot", Path.Combine(shots, $"f{frame:D3}.png"), "--at-frame", frame.ToString() });

        using var app = RunningDesktop.Start(display, data.DataFolder, args.ToArray());
        app.WaitForLine(l => l.Contains("before.png"), Timeout);
        app.Click(270, 730);
        Assert.Equal(0, app.WaitForExit(Timeout));
        Assert.Contains(app.Lines, l => l == "[info] Loading scene DemoB");
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]"));

        var before = PngPixels.Read(Path.Combine(shots, "before.png"));
        Assert.True(BlueA(before[5, 5]) && BlueA(before[534, 954]), "scene A fills the window");
        Assert.True(before.Count(110, 690, 320, 80, OrangeButtonA) > 320 * 80 * 0.7, "the Next button stands at the bottom, centred");
        Assert.True(before.Count(110, 690, 320, 80, White) > 100, "with its label on it");
        Assert.True(before.Count(0, 60, 540, 160, White) > 300, "the title is at the top");
        Assert.Equal(0, before.Count(0, 400, 540, 40, OrangeButtonA));

        var frames = Directory.GetFiles(shots, "f*.png").Order().Select(PngPixels.Read).ToList();
        var area = 540 * 960;
        // Frames of the push: scene A's snapshot still covers at least a quarter of the window as it slides over B
        // (then its strip still holds the right end of A's buttons).
        var middle = frames.Where(f => f.Count(0, 0, 540, 960, BlueA) is var a && a > area / 4 && a < area * 8 / 10
                                       && f.Count(0, 0, 540, 960, OrangeB) > area / 10).ToList();
        Assert.True(middle.Count > 0, "a frame of the push shows scene A sliding away over scene B; A's share per shot: "
            + string.Join(" ", frames.Select(f => (f.Count(0, 0, 540, 960, BlueA) * 100 / area).ToString())) + "\n" + app.Output);
        Assert.Contains(middle, f => f.Count(0, 680, 540, 220, OrangeButtonA) > 1000);

        var after = frames[^1];
        Assert.True(OrangeB(after[5, 5]) && OrangeB(after[534, 954]), "scene B fills the window after the push");
        Assert.True(after.Count(110, 690, 320, 80, BlueButtonB) > 320 * 80 * 0.7, "with its own Next button");
    }
}
