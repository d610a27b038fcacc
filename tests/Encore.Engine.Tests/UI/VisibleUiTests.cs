/*
 * Checks that VisibleUi lists what a user could see and finds tap points only where a tap would
 * reach a control. The constructor builds the same scene for each test: a button with an image, a
 * stretched label inside it and a click counter. Tests then change that scene, by hiding, covering
 * or disabling the button, and compare Collect, which reports elements, with FindTapPoint, which
 * looks a label up by part of its text. The two can disagree, since a label may show while its
 * button takes no taps.
 */
using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.UI;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.Tests.UI;

/// <summary>What automation sees of the UI: the texts drawn, where they are, and the controls a tap by label reaches.</summary>
public sealed class VisibleUiTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Button _button;
    private readonly UiRect _buttonRect;
    private int _clicks;

    public VisibleUiTests()
    {
        _buttonRect = _ui.Add("Button", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -200), new(400, 200));
        _ui.With<Image>(_buttonRect);
        _button = _buttonRect.SceneObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
        // Anchors from zero to one with no extra size stretch the label over the whole button, so
        // both have the same screen rect.
        var label = _ui.Add("Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, _buttonRect.SceneObject);
        var text = _ui.With<Text>(label);
        text.text = "PREVIEW (2 MB)";
        // The label must not catch touches itself; it is listed as not interactable and the button
        // behind it takes the tap.
        text.raycastTarget = false;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_button_and_its_label_are_listed_with_their_paths_screen_rects_and_whether_they_take_taps()
    {
        var elements = VisibleUi.Collect(_ui.Engine.Runtime);
        // 400 x 200 canvas units at half a pixel each, its centre 100 pixels below that of 540 x 960.
        var expected = new Rect(170, 530, 200, 100);
        Assert.Equal(
            new[] { ("Canvas/Button", "", expected, true), ("Canvas/Button/Label", "PREVIEW (2 MB)", expected, false) },
            elements.Select(e => (e.Path, e.Text, e.ScreenRect, e.Interactable)));
    }

    [Fact]
    public void The_latest_frame_s_overlay_texts_come_after_the_UI_and_take_no_taps()
    {
        var panel = _ui.Engine.Create("panel").AddComponent<Encore.Engine.Tests.Overlay.DebugPanel>();
        panel.Text = "Audio Sync 01: 00.02sec";
        // Overlay texts are those of the latest frame, so a step has to run before the panel's
        // text can be collected, and again below before it disappears.
        _ui.Engine.Host.Step();

        var last = VisibleUi.Collect(_ui.Engine.Runtime)[^1];
        Assert.Equal(("Overlay", "Audio Sync 01: 00.02sec", new Rect(5, 5, 190, 30), false), (last.Path, last.Text, last.ScreenRect, last.Interactable));
        // An overlay text has no scene object behind it, hence nothing to tap although the text is
        // listed.
        Assert.Null(last.Object);
        Assert.Null(VisibleUi.FindTapPoint(_ui.Engine.Runtime, "Audio Sync"));

        panel.Enabled = false;
        _ui.Engine.Host.Step();
        Assert.DoesNotContain(VisibleUi.Collect(_ui.Engine.Runtime), e => e.Path == "Overlay");
    }

    [Fact]
    public void A_tap_at_the_point_found_by_a_part_of_the_label_clicks_the_button()
    {
        var point = VisibleUi.FindTapPoint(_ui.Engine.Runtime, "PREVIEW");
        // The button's centre: 540 / 2 = 270 across, and 960 / 2 + 100 = 580 down, as the 200
        // units below the middle are 100 pixels.
        Assert.Equal(new Vector2(270, 580), point);
        _ui.Touch(point!.Value);
        Assert.Equal(1, _clicks);
        Assert.Null(VisibleUi.FindTapPoint(_ui.Engine.Runtime, "FULL"));
    }

    /// <summary>
    /// Each case pairs a failure message with a change to the scene. The data is static and exists
    /// apart from any test instance, so the change takes the instance as its argument.
    /// </summary>
    public static TheoryData<string, Action<VisibleUiTests>> Hidden => new()
    {
        { "faded out by a group", t => t._buttonRect.SceneObject.AddComponent<UiGroup>().alpha = 0 },
        { "placed off the screen", t => t._buttonRect.anchoredPosition = new Vector2(2000, 0) },
        { "masked away", t =>
            {
                // The window reaches 50 units from its centre, while the button, 200 high and
                // moved 400 down, spans 300 to 500 below it, so none of it is inside the mask. The
                // position is set after the new parent because it is relative to that parent.
                var window = t._ui.Centered("Window", new(100, 100));
                window.SceneObject.AddComponent<UiMask>();
                t._buttonRect.Transform.SetParent(window.Transform);
                t._buttonRect.anchoredPosition = new Vector2(0, -400);
            } },
        { "under an opaque sheet drawn later", t => t._ui.With<Image>(t._ui.Centered("Sheet", new(1080, 1920))) },
        { "inactive", t => t._buttonRect.SceneObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_label_that_does_not_show_is_neither_listed_nor_tappable(string why, Action<VisibleUiTests> hide)
    {
        hide(this);
        Assert.True(!VisibleUi.Collect(_ui.Engine.Runtime).Exists(e => e.Text.Contains("PREVIEW")), why);
        Assert.Null(VisibleUi.FindTapPoint(_ui.Engine.Runtime, "PREVIEW"));
    }

    [Fact]
    public void A_see_through_sheet_or_the_button_s_own_picture_does_not_hide_it()
    {
        // Taken before the picture is added, while the label is the button's only child.
        var label = _buttonRect.Transform.Children[0];
        var dim = _ui.With<Image>(_ui.Centered("Dim", new(1080, 1920)));
        dim.color = new Color(0, 0, 0, 0.5f);
        // Without this the full-screen sheet would catch the touch, as the glass does in the next
        // test, and no tap point would be found.
        dim.raycastTarget = false;
        var picture = _ui.Add("Picture", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, _buttonRect.SceneObject);
        _ui.With<Image>(picture).raycastTarget = false;
        // The label goes on top of the picture, as a card button draws them.
        label.SetParent(null);
        // Detaching and attaching again makes the label the last child, and later children are
        // drawn on top.
        label.SetParent(_buttonRect.Transform);
        Assert.Contains(VisibleUi.Collect(_ui.Engine.Runtime), e => e.Path == "Canvas/Button" && e.Interactable);
        Assert.NotNull(VisibleUi.FindTapPoint(_ui.Engine.Runtime, "PREVIEW"));
    }

    [Fact]
    public void A_button_that_does_not_respond_or_that_a_touch_catcher_covers_cannot_be_tapped_though_its_label_shows()
    {
        _button.interactable = false;
        Assert.Contains(VisibleUi.Collect(_ui.Engine.Runtime), e => e.Path == "Canvas/Button" && !e.Interactable);
        Assert.Null(VisibleUi.FindTapPoint(_ui.Engine.Runtime, "PREVIEW"));

        _button.interactable = true;
        var glass = _ui.With<Image>(_ui.Centered("Glass", new(1080, 1920)));
        // At a tenth opacity the label still shows through, but the glass keeps its default of
        // catching touches, so the button cannot be reached.
        glass.color = new Color(1, 1, 1, 0.1f);
        Assert.Contains(VisibleUi.Collect(_ui.Engine.Runtime), e => e.Text == "PREVIEW (2 MB)");
        Assert.Null(VisibleUi.FindTapPoint(_ui.Engine.Runtime, "PREVIEW"));
    }
}
