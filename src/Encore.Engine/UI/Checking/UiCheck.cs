using System.Globalization;
using Encore.Engine.Core;
using Encore.Engine.Rendering;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.UI.Checking;

/// <summary>
/// Checks a settled screen the way a careful reader would: no two visible label boxes overlap (unless one of them is
/// fading), every label fits its box at its size and stays inside its panel, and its contrast against the pixels
/// behind it, measured from a screenshot, is at least 4.5:1 (3:1 for large text). Each fault is one line naming the
/// screen, the texts and the figures.
/// </summary>
public static class UiCheck
{
    /// <summary>The least contrast of body text, and of large text (24 px and up).</summary>
    public const double BodyContrast = 4.5, LargeContrast = 3.0;

    /// <summary>Font size (canvas units at the reference size) from which text counts as large.</summary>
    public const float LargeSize = 24;

    // Pixels a box may overlap another or pass its bounds by before it counts: rounding, not layout.
    private const float Slack = 1.5f;

    /// <summary>The visible labels of the runtime's root canvases this frame, measured in the painter's font.</summary>
    public static List<UiTextBox> Collect(Runtime runtime)
    {
        var painter = runtime.Graphics.Painter;
        var boxes = new List<UiTextBox>();
        var visible = VisibleUi.Collect(runtime).Where(e => e.Object is not null && e.Text.Length > 0).ToDictionary(e => e.Object!);
        foreach (var canvas in Events.CanvasPointers.RootCanvases(runtime))
        foreach (var visit in CanvasTree.Walk(canvas))
        {
            if (visit.Graphic is not Text text || !visible.TryGetValue(text.SceneObject, out var element)) continue;
            var fontSize = text.fontSize * visit.Rect.ChildSpace.Scale.Y;
            var weight = text.bold ? FontWeight.Bold : FontWeight.Regular;
            var drawn = UiPainter.TextExtent(painter, text.text, visit.Rect.ScreenRect, fontSize, text.alignment, weight);
            var whole = visit.Rect.ScreenRect;
            boxes.Add(new UiTextBox(element.Path, text.text, element.ScreenRect, drawn, fontSize, text.fontSize >= LargeSize,
                visit.FinalColor, PanelOf(text), text.SceneObject.GetComponentInParent<Interaction.Selectable>() is { IsInteractable: false },
                whole == element.ScreenRect ? null : whole));
        }
        return boxes;
    }

    /// <summary>The faults of a screen: overlapping boxes, texts that do not fit, and, given its pixels, too little contrast.</summary>
    /// <param name="screen">The screen's name, for the messages.</param>
    /// <param name="boxes">Its visible labels.</param>
    /// <param name="pixels">Its screenshot, in the same pixels as the boxes; null skips the contrast check.</param>
    public static List<string> Check(string screen, IReadOnlyList<UiTextBox> boxes, IPixelSource? pixels)
    {
        var faults = Overlaps(screen, boxes);
        foreach (var box in boxes)
        {
            if (box.Drawn.Width > box.Room.Width + Slack || box.Drawn.Height > box.Room.Height + Slack)
                faults.Add($"{screen}: \"{Short(box.Text)}\" ({box.Path}) needs {Px(box.Drawn.Width)} x {Px(box.Drawn.Height)} px at {Px(box.FontSize)} px but its box is {Px(box.Room.Width)} x {Px(box.Room.Height)}");
            else if (box.Panel is { } panel && !Inside(box.Drawn, panel))
                faults.Add($"{screen}: \"{Short(box.Text)}\" ({box.Path}) runs past its panel ({Describe(box.Drawn)} outside {Describe(panel)})");
            if (pixels is null || box.Fading || box.Inactive) continue;
            var needed = box.Large ? LargeContrast : BodyContrast;
            var contrast = Contrast(box, pixels);
            if (contrast < needed)
                faults.Add($"{screen}: \"{Short(box.Text)}\" ({box.Path}) has a contrast of {contrast.ToString("0.0", CultureInfo.InvariantCulture)}:1 against what is behind it; {(box.Large ? "large" : "body")} text needs {needed.ToString("0.0", CultureInfo.InvariantCulture)}:1");
        }
        return faults;
    }

    /// <summary>
    /// The boxes of a screen that overlap (fading ones let be): the part of the check that holds whatever font
    /// measures the texts, so a headless host, whose painter only estimates text, can run it.
    /// </summary>
    public static List<string> Overlaps(string screen, IReadOnlyList<UiTextBox> boxes)
    {
        var faults = new List<string>();
        for (var i = 0; i < boxes.Count; i++)
        for (var j = i + 1; j < boxes.Count; j++)
        {
            var (a, b) = (boxes[i], boxes[j]);
            if (a.Fading || b.Fading) continue;
            var overlap = a.Box.Intersect(b.Box);
            if (overlap.Width > Slack && overlap.Height > Slack)
                faults.Add($"{screen}: \"{Short(a.Text)}\" ({a.Path}) and \"{Short(b.Text)}\" ({b.Path}) overlap by {Px(overlap.Width)} x {Px(overlap.Height)} px");
        }
        return faults;
    }

    /// <summary>
    /// The contrast of a label against the pixels behind it: of the pixels in its drawn lines, the half least like
    /// its colour are the background (the glyphs and their soft edges fill less than that), and their median
    /// relative luminance is set against the label's colour over it.
    /// </summary>
    public static double Contrast(UiTextBox box, IPixelSource pixels)
    {
        // Only where its lines show: a mask may hide some of them.
        var area = box.Drawn.Intersect(box.Box).Intersect(new Rect(0, 0, pixels.Width, pixels.Height));
        var samples = new List<double>();
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        for (var x = (int)area.X; x < (int)area.XMax; x++)
        {
            var (r, g, b) = pixels.At(x, y);
            samples.Add(Luminance(r / 255.0, g / 255.0, b / 255.0));
        }
        if (samples.Count == 0) return double.PositiveInfinity;
        var text = Luminance(box.Color.R, box.Color.G, box.Color.B);
        // The half farthest from the text's own luminance is what lies behind it.
        var behind = samples.OrderByDescending(l => Math.Abs(l - text)).Take(Math.Max(1, samples.Count / 2)).ToList().Median();
        // A translucent label is its colour mixed with what is behind it.
        var shown = text * box.Color.A + behind * (1 - box.Color.A);
        return (Math.Max(shown, behind) + 0.05) / (Math.Min(shown, behind) + 0.05);
    }

    /// <summary>Relative luminance (WCAG) of a colour with channels 0 to 1 in sRGB.</summary>
    public static double Luminance(double r, double g, double b)
    {
        static double Linear(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);
    }

    private static double Median(this List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static Rect? PanelOf(Text text)
    {
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
            if (t.SceneObject.GetComponent<Image>() is { IsActiveAndEnabled: true, sprite: not null } image && image.Rect is { } rect) return rect.ScreenRect;
        }
        return null;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    private static string Short(string text)
    {
        var line = text.Replace('\n', ' ');
        return line.Length <= 48 ? line : line[..47] + "…";
    }

    private static string Px(float value) => Math.Round(value).ToString(CultureInfo.InvariantCulture);

    private static string Describe(Rect r) => $"{Px(r.X)},{Px(r.Y)} {Px(r.Width)}x{Px(r.Height)}";
}

/// <summary>The pixels of a screenshot, top-left origin.</summary>
public interface IPixelSource
{
    int Width { get; }

    int Height { get; }

    (byte R, byte G, byte B) At(int x, int y);
}
