using System.Numerics;

namespace Encore.Engine.Input;

/// <summary>A finger an input source reports as down, or as taken away by the system when <paramref name="Canceled"/>.</summary>
public readonly record struct PointerContact(int FingerId, Vector2 Position, bool Canceled = false);
