using System.Numerics;
using Encore.Engine.Input;
using Raylib_cs;

namespace Encore.Engine.Windowing.Input;

/// <summary>
/// Input of the window: the mouse as finger 0 while its left button is held, the keyboard and the wheel.
/// On the desktop the window library reports touch screens through the same pointer, so they arrive as finger 0.
/// </summary>
internal sealed class WindowInputSource : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    public void Sample(List<PointerContact> contacts, HashSet<Key> keysDown, out Vector2 pointerPosition, out Vector2 scrollDelta)
    {
        pointerPosition = Raylib.GetMousePosition();
        scrollDelta = Raylib.GetMouseWheelMoveV();
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
            contacts.Add(new PointerContact(0, pointerPosition, Canceled: !Raylib.IsWindowFocused()));
        foreach (var key in Keys)
            if (Raylib.IsKeyDown((KeyboardKey)key)) keysDown.Add(key);
    }
}
