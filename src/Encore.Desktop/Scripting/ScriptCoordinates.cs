using System.Numerics;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;

namespace Encore.Desktop.Scripting;

/// <summary>
/// Script points are window pixels (top-left origin) of the window at its reference size, the portrait
/// phone size it opens with; a window of another size scales them, so one script fits any window.
/// </summary>
public readonly record struct ScriptCoordinates(int ScreenWidth, int ScreenHeight)
{
    public static readonly Vector2 ReferenceSize = new(AppInfo.DefaultScreenWidth, AppInfo.DefaultScreenHeight);

    private Vector2 Scale => new Vector2(ScreenWidth, ScreenHeight) / ReferenceSize;

    public Vector2 ToScreen(Vector2 point) => point * Scale;

    public Rect FromScreen(Rect rect)
    {
        var scale = Scale;
        return new Rect(rect.X / scale.X, rect.Y / scale.Y, rect.Width / scale.X, rect.Height / scale.Y);
    }
}
