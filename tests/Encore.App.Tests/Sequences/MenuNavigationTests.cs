/*
 * Operates the menu through simulated pointer, wheel and key input, and checks the page position,
 * the back handling and the about page. MenuAsync supplies a started menu, Click and Key spread
 * press and release over separate frames, and ContentY tells which page shows: about 0 for the
 * album page, one PageHeight for the track list.
 */
using System.Numerics;
using Encore.App.Tests.Storage;
using Encore.Engine.Input;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Layout;

namespace Encore.App.Tests.Sequences;

/// <summary>The shipped menu, headless, driven by the keyboard and the wheel as a desktop user does.</summary>
public sealed class MenuNavigationTests
{
    [Fact]
    public async Task Esc_on_the_track_list_returns_to_the_album_page_and_on_the_album_page_it_quits()
    {
        await using var f = await MenuAsync();
        var input = f.Startup.Runtime.Input;
        Click(f, "AlbumPage/TracksButton");
        // The button starts an animated scroll, so the position is measured only once that has
        // ended.
        f.RunUntil(() => !f.Startup.Runtime.Scenes.Find("Main Canvas")!.GetComponent<UIController>()!.isAutoScrolling);
        Assert.Equal(PageHeight(f), ContentY(f), 1);

        // The full name is needed because the method Key hides the enum of that name in
        // expressions here.
        Key(f, Encore.Engine.Input.Key.Escape);
        // Allows one unit of tolerance, as the scroll may come to rest slightly off zero.
        f.RunUntil(() => ContentY(f) <= 1);
        Assert.False(input.Back.QuitRequested);

        Key(f, Encore.Engine.Input.Key.Escape);
        Assert.True(input.Back.QuitRequested);
    }

    [Fact]
    public async Task The_wheel_over_the_pages_turns_them_down_and_up()
    {
        await using var f = await MenuAsync();
        var simulated = f.Startup.Runtime.Input.Simulated;
        // The pointer is put over the pages first, since the wheel acts on what lies beneath it.
        simulated.MovePointer(new Vector2(270, 300));
        simulated.Scroll(new Vector2(0, -1));
        f.RunUntil(() => ContentY(f) >= PageHeight(f) - 1);
        simulated.Scroll(new Vector2(0, 1));
        f.RunUntil(() => ContentY(f) <= 1);
        f.RunUntil(() => ContentY(f) <= 1);
    }

    [Fact]
    public async Task More_about_the_album_opens_the_apps_own_about_page_with_its_version_and_esc_closes_it()
    {
        await using var f = await MenuAsync();
        Click(f, "AlbumPage/TracksButton");
        f.RunUntil(() => ContentY(f) >= PageHeight(f) - 1);
        Click(f, "TrackPage/Website");

        var page = MenuObjects.Find(f, "AboutPage");
        Assert.True(page.ActiveInHierarchy);
        Assert.Equal("Versie " + AboutPage.Version, MenuObjects.Find(f, "AboutPage/Version").GetComponent<Text>()!.text);
        // Neither log text may appear, which shows that the page opened inside the app and not in
        // a browser.
        Assert.DoesNotContain(f.Startup.Captured.Lines, l => l.Message.Contains("url_opened") || l.Message.Contains("xdg-open"));

        Key(f, Encore.Engine.Input.Key.Escape);
        Assert.False(page.ActiveInHierarchy);
        // Esc closed only the about page; the track list behind it has not scrolled back.
        Assert.Equal(PageHeight(f), ContentY(f), 1);
    }

    private static async Task<SequenceFixture> MenuAsync()
    {
        var f = await SequenceFixture.CreateAsync();
        f.StartWithMenu();
        // Gives the menu frames to lay itself out, so that Click reads final positions.
        f.Startup.Host.Step(30);
        return f;
    }

    // A real click at the control's centre: press and release in two frames.
    private static void Click(SequenceFixture f, string path)
    {
        // Read at the moment of the click, because scrolling moves the controls.
        var centre = MenuObjects.Find(f, path).GetComponent<UiRect>()!.ScreenRect.Center;
        var input = f.Startup.Runtime.Input.Simulated;
        input.Press(0, centre);
        f.Startup.Host.Step();
        input.Release(0);
        f.Startup.Host.Step(2);
    }

    private static void Key(SequenceFixture f, Key key)
    {
        var input = f.Startup.Runtime.Input.Simulated;
        input.KeyDown(key);
        // The key stays down for a whole frame, so the press is seen before the release.
        f.Startup.Host.Step();
        input.KeyUp(key);
        f.Startup.Host.Step();
    }

    /// <summary>
    /// Grows as the pages scroll down.
    /// </summary>
    private static float ContentY(SequenceFixture f) =>
        MenuObjects.Canvas(f).GetComponent<UIController>()!.scrollRect!.content!.anchoredPosition.Y;

    /// <summary>
    /// Each page is as tall as the canvas, so its height is also the distance between two pages.
    /// </summary>
    private static float PageHeight(SequenceFixture f) => MenuObjects.Canvas(f).GetComponent<UiRect>()!.Size.Y;
}
