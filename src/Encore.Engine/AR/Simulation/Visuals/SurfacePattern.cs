namespace Encore.Engine.AR.Simulation;

/// <summary>What the top face of a room box shows.</summary>
public enum SurfacePattern
{
    /// <summary>The colour, a little darker towards the edges.</summary>
    Plain,

    /// <summary>Wooden planks along x.</summary>
    Planks,

    /// <summary>A woven rug with a border.</summary>
    Rug,

    /// <summary>The album cover's artwork.</summary>
    Cover,
}
