using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.UI;

/// <summary>A window resized to landscape keeps the phone's portrait screen, centred, with the background around it.</summary>
public class LandscapeWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static bool BlueA((byte R, byte G, byte B) p) => p.R < 50 && p.G is > 55 and < 72 && p.B is > 165 and < 190;

    private static bool OrangeB((byte R, byte G, byte B) p) => p.R is > 200 and < 225 && p.G is > 95 and < 120 && p.B < 45;

    // The look's background, #0E1230 at the top to #1B2150 at the bottom.
    private static bool Background((byte R, byte G, byte B) p) => p.R is >= 0x0C and <= 0x1D && p.G is >= 0x10 and <= 0x23 && p.B is >= 0x2E and <= 0x52;

    [Fact]
    public void A_landscape_window_shows_the_portrait_screen_centred_between_bars_and_its_buttons_still_work()
    {
        if (!VirtualDisplay.IsAvailable) Assert.Fail("interactive window tests need Xvfb and xdotool (apt-get install xvfb xdotool)");
        using var data = new DesktopProcess();
        using var display = VirtualDisplay.Start();
        string Shot(string name) => Path.Combine(data.DataFolder, name + ".png");
        // The landscape shot is taken ten seconds after the portrait one (at 60 frames a second), once the app has
        // seen the new size: a busy machine may take seconds to resize the window.
        using var app = RunningDesktop.Start(display, data.DataFolder, "--scene", "TransitionDemo", "--frames", "1500",
            "--screenshot", Shot("portrait"), "--at-frame", "30", "--screenshot", Shot("landscape"), "--at-frame", "630",
            "--screenshot", Shot("after"), "--at-frame", "1200");
        app.WaitForLine(l => l.Contains(Shot("portrait")), Timeout);
        app.Resize(1200, 675);
        app.WaitForLine(l => l == "[info] Window resized to 1200 x 675", Timeout);
        Assert.False(app.Lines.Any(l => l.Contains(Shot("landscape"))), "the app saw the new size only after the landscape shot");
        app.WaitForLine(l => l.Contains(Shot("landscape")), Timeout);
        // The Next button of the portrait screen, now 380 x 675 pixels from x = 410.
        app.QuickClick(600, 513);
        app.WaitForLine(l => l == "[info] Going to unload DemoA", Timeout);
        Assert.Equal(0, app.WaitForExit(Timeout));
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]"));

        var landscape = PngPixels.Read(Shot("landscape"));
        Assert.Equal((1200, 675), (landscape.Width, landscape.Height));
        Assert.True(Background(landscape[5, 5]) && Background(landscape[1194, 669]), $"bars left and right: {landscape[5, 5]} {landscape[1194, 669]}");
        Assert.Equal(0, landscape.Count(0, 0, 400, 675, BlueA));
        Assert.Equal(0, landscape.Count(800, 0, 400, 675, BlueA));
        Assert.True(landscape.Count(412, 0, 376, 675, BlueA) > 376 * 675 / 2, "scene A fills the centred portrait screen");

        var after = PngPixels.Read(Shot("after"));
        Assert.True(OrangeB(after[600, 20]) && OrangeB(after[600, 660]), "scene B after the push");
        Assert.True(Background(after[5, 337]) && Background(after[1194, 337]), "the bars stay");
        Assert.Equal(0, after.Count(0, 0, 400, 675, OrangeB));
    }
}
