namespace Encore.Engine.Input;

/// <summary>
/// Answers whether a screen point lies over an interactive UI element (implemented by the UI). Every live,
/// enabled component that implements it is asked by <see cref="InputState.IsPointerOverUi(int)"/>.
/// </summary>
public interface IUiHitTester
{
    /// <param name="screenPoint">Screen pixels, origin top-left, y down.</param>
    bool IsOverUi(System.Numerics.Vector2 screenPoint);
}
