using System.Numerics;
using Encore.Engine.Core;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

namespace Encore.Engine.UI;

/// <summary>A UI object or overlay label drawn this frame: its path of object names, its label, the part of it on the screen and whether it takes taps.</summary>
/// <param name="Object">The UI object; null for a label of the overlay.</param>
/// <param name="Path">Object names from the scene root down, joined with "/"; "Overlay" for an overlay label.</param>
/// <param name="Text">The label of its text graphic, or "" when it has none.</param>
/// <param name="ScreenRect">The part that shows: its rectangle cut to its masks and the screen, in screen pixels (top-left origin).</param>
/// <param name="Interactable">Whether it carries a control that responds and catches touches.</param>
public sealed record VisibleUiElement(SceneObject? Object, string Path, string Text, Rect ScreenRect, bool Interactable);

/// <summary>
/// What the UI shows right now, as a user sees it: for automation (scripts, tests) that finds texts and taps
/// controls by their labels instead of by coordinates.
/// </summary>
public static class VisibleUi
{
    /// <summary>
    /// The UI objects of the root canvases that draw something this frame, in draw order: not fully
    /// transparent, not empty, not masked or placed off the screen, and not wholly under an opaque image drawn
    /// later (other than one of their own children). Then the texts of the latest frame's overlay, which is
    /// drawn over everything.
    /// </summary>
    public static List<VisibleUiElement> Collect(Runtime runtime)
    {
        var screen = new Rect(0, 0, runtime.AppInfo.ScreenWidth, runtime.AppInfo.ScreenHeight);
        var drawn = new List<(VisibleUiElement Element, int Order)>();
        var covers = new List<(SceneObject Object, Rect Rect, int Order)>();
        var order = 0;
        foreach (var canvas in CanvasPointers.RootCanvases(runtime))
        foreach (var visit in CanvasTree.Walk(canvas))
        {
            order++;
            if (visit.FinalColor.A <= 0 || visit.Graphic is Text { text.Length: 0 }) continue;
            var shown = visit.Rect.ScreenRect.Intersect(visit.Clip ?? screen).Intersect(screen);
            if (shown.Width <= 0 || shown.Height <= 0) continue;
            var obj = visit.Graphic.SceneObject;
            if (visit.Graphic is not Text && visit.FinalColor.A >= 1) covers.Add((obj, shown, order));
            var label = visit.Graphic is Text text ? text.text : "";
            // The graphics of one object are visited one after another; they make one element.
            if (drawn.Count > 0 && ReferenceEquals(drawn[^1].Element.Object, obj))
            {
                if (label.Length > 0) drawn[^1] = (drawn[^1].Element with { Text = label }, order);
                continue;
            }
            var interactable = visit.BlocksRaycasts && HasResponsiveControl(obj) && obj.GetComponents<Graphic>().Any(g => g.IsActiveAndEnabled && g.raycastTarget);
            drawn.Add((new VisibleUiElement(obj, PathOf(obj), label, shown, interactable), order));
        }
        var visible = drawn.Where(d => !covers.Exists(c => c.Order > d.Order && Contains(c.Rect, d.Element.ScreenRect) && !IsSelfOrBelow(c.Object, d.Element.Object!)))
                           .Select(d => d.Element).ToList();
        foreach (var item in runtime.Overlay.DrawnItems)
        {
            var shown = item.Rect.Intersect(screen);
            if (item.Text.Length > 0 && shown.Width > 0 && shown.Height > 0) visible.Add(new VisibleUiElement(null, "Overlay", item.Text, shown, false));
        }
        return visible;
    }

    /// <summary>
    /// The point to tap to reach the topmost visible control whose own label or a visible child's holds
    /// <paramref name="text"/> (ordinal), when a tap at the centre of what shows of it would reach it; otherwise null.
    /// </summary>
    public static Vector2? FindTapPoint(Runtime runtime, string text)
    {
        var elements = Collect(runtime);
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var element = elements[i];
            if (!element.Interactable || element.Object is not { } control) continue;
            if (!elements.Any(e => e.Text.Contains(text, StringComparison.Ordinal) && e.Object is { } labelled && IsSelfOrBelow(labelled, control))) continue;
            if (Reachable(runtime, element)) return element.ScreenRect.Center;
        }
        return null;
    }

    /// <summary>Whether a tap at the centre of what shows of a visible control reaches it (nothing drawn later catches it).</summary>
    public static bool Reachable(Runtime runtime, VisibleUiElement element) =>
        element is { Interactable: true, Object: { } control } && ReferenceEquals(ControlAt(runtime, element.ScreenRect.Center), ControlOf(control));

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static bool HasResponsiveControl(SceneObject obj) => ControlOf(obj) is { } control && (control is not Selectable s || s.IsInteractable);

    private static IUiPointerTarget? ControlOf(SceneObject obj)
    {
        foreach (var component in obj.Components)
            if (component is IUiPointerTarget target && component.IsActiveAndEnabled) return target;
        return null;
    }

    private static IUiPointerTarget? ControlAt(Runtime runtime, Vector2 screenPoint)
    {
        for (var t = CanvasPointers.Raycast(runtime, screenPoint)?.Transform; t is not null; t = t.Parent)
            if (ControlOf(t.SceneObject) is { } control) return control;
        return null;
    }

    private static bool IsSelfOrBelow(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
