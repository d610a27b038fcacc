using System.Numerics;

namespace Encore.Engine.UI.Events;

/// <summary>A touch as the UI sees it: screen pixels (origin top-left, y down).</summary>
public sealed record UiPointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);
