namespace Encore.Engine.AR;

/// <summary>Which way a detected plane faces.</summary>
public enum PlaneAlignment
{
    /// <summary>Horizontal, facing up (floors, table tops).</summary>
    HorizontalUp,

    /// <summary>Horizontal, facing down (ceilings).</summary>
    HorizontalDown,

    Vertical,

    NotAxisAligned,
}
