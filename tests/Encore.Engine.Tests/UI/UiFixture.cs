using System.Numerics;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;
using Encore.Engine.UI;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.Tests.UI;

/// <summary>An engine with a root canvas on the default 540 x 960 screen: half a pixel per canvas unit.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        var root = Engine.Create("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<UiRect>();
    }

    public EngineFixture Engine { get; } = new();

    public Canvas Canvas { get; }

    public UiRect Add(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var obj = Engine.Create(name, (parent ?? Canvas.SceneObject).Transform);
        var rect = obj.AddComponent<UiRect>();
        (rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.sizeDelta) = (anchorMin, anchorMax, pivot, position, size);
        return rect;
    }

    public UiRect Centered(string name, Vector2 size, SceneObject? parent = null) =>
        Add(name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size, parent);

    public T With<T>(UiRect rect) where T : Graphic, new() => rect.SceneObject.AddComponent<T>();

    /// <summary>Presses finger 0 at a point, runs a frame, and the same for each further point; lifts at the last.</summary>
    public void Touch(params Vector2[] points)
    {
        var input = Engine.Runtime.Input.Simulated;
        input.Press(0, points[0]);
        Engine.Host.Step();
        foreach (var p in points.Skip(1))
        {
            input.Move(0, p);
            Engine.Host.Step();
        }
        input.Release(0);
        Engine.Host.Step();
    }

    public void Dispose() => Engine.Dispose();
}
