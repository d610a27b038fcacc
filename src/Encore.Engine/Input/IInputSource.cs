using System.Numerics;

namespace Encore.Engine.Input;

/// <summary>Where input comes from: the window's mouse, touch screen and keyboard, or a test's injected input.</summary>
public interface IInputSource
{
    /// <summary>
    /// Reports the state right now: the fingers down into <paramref name="contacts"/> and the keys held into
    /// <paramref name="keysDown"/> (both cleared by the caller), the pointer position and the scroll since the last call.
    /// </summary>
    void Sample(List<PointerContact> contacts, HashSet<Key> keysDown, out Vector2 pointerPosition, out Vector2 scrollDelta);
}
