using Encore.Engine.Scenes;

namespace Encore.Engine.UI;

/// <summary>Clips what is drawn below this object (not the object's own graphic) to its rectangle, for drawing and touches alike.</summary>
public sealed class UiMask : Component
{
}
