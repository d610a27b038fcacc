/*
 * One recursive walk serves two callers: it records a visit per graphic for hit tests and checks,
 * or has the graphics emit drawing commands, and the list a caller does not want is passed as
 * null. Alpha, touch blocking and clip travel as parameters, so what an object changes reaches its
 * descendants but not its siblings. No state is kept between calls.
 */
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI;

/// <summary>
/// Walks a root canvas in draw order (the hierarchy, parents before children) and turns it into draw
/// commands, carrying group alpha and masks down the branches. Hit tests walk the same order.
/// </summary>
internal static class CanvasTree
{
    /// <summary>A graphic as the canvas draws it: its rectangle, final colour and the clip it lies in.</summary>
    public readonly record struct Visit(Graphic Graphic, UiRect Rect, Color FinalColor, Rect? Clip, bool BlocksRaycasts);

    public static List<Visit> Walk(Canvas canvas)
    {
        var visits = new List<Visit>();
        if (canvas.IsActiveAndEnabled && canvas.IsRoot) Walk(canvas.SceneObject, 1f, true, null, visits, null);
        return visits;
    }

    public static List<UiDrawCommand> Commands(Canvas canvas)
    {
        var commands = new List<UiDrawCommand>();
        if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) return commands;
        Walk(canvas.SceneObject, 1f, true, null, null, commands);
        // Runs after the walk has popped its clips, so anything added here follows the canvas's
        // graphics, outside their masks.
        canvas.Runtime.Focus.EmitRing(canvas, commands);
        return commands;
    }

    /// <summary>
    /// Alpha is lifted too: a channel at 0.2 with lift 0.5 becomes 0.6.
    /// </summary>
    private static Color Lifted(Color c, float lift) =>
        lift <= 0 ? c : new Color(c.R + (1 - c.R) * lift, c.G + (1 - c.G) * lift, c.B + (1 - c.B) * lift, c.A + (1 - c.A) * lift);

    private static void Walk(SceneObject obj, float alpha, bool blocks, Rect? clip, List<Visit>? visits, List<UiDrawCommand>? commands)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var group in obj.GetComponents<UiGroup>())
        {
            if (!group.IsActiveAndEnabled) continue;
            // Under an inherited 0.5, a group at 0.5 gives 0.25, or 0.5 if it ignores its parents.
            alpha = group.ignoreParentGroups ? Math.Clamp(group.alpha, 0, 1) : alpha * Math.Clamp(group.alpha, 0, 1);
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }

        var rect = obj.GetComponent<UiRect>();
        if (rect is not null)
        {
            foreach (var graphic in obj.GetComponents<Graphic>())
            {
                if (!graphic.IsActiveAndEnabled) continue;
                var final = Lifted(graphic.color * graphic.Tint, graphic.Lift);
                // Group alpha comes after the lift, so a lifted graphic still fades with its
                // group.
                final = final with { A = final.A * alpha };
                // Recorded even at zero alpha, so an invisible graphic can still catch touches.
                visits?.Add(new Visit(graphic, rect, final, clip, blocks));
                if (commands is not null && final.A > 0) graphic.Emit(commands, rect, final);
            }
        }

        // Set up after the object's own graphics, so a mask cuts only its descendants.
        var masked = rect is not null && obj.GetComponent<UiMask>() is { IsActiveAndEnabled: true };
        if (masked)
        {
            var own = rect!.ScreenRect;
            clip = clip is { } outer ? outer.Intersect(own) : own;
            commands?.Add(new UiPushClip(clip.Value));
        }
        foreach (var child in obj.Transform.Children.ToArray())
            Walk(child.SceneObject, alpha, blocks, clip, visits, commands);
        if (masked) commands?.Add(new UiPopClip());
    }
}
