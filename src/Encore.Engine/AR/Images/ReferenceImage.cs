using System.Numerics;

namespace Encore.Engine.AR;

/// <summary>One picture image tracking looks for.</summary>
[Serializable]
public sealed class ReferenceImage
{
    /// <summary>The name tracked images report, and the name the room's pictures carry.</summary>
    public string name = "";

    /// <summary>Physical width and height in metres.</summary>
    public Vector2 size = new(0.3f, 0.3f);

    /// <summary>Path of the picture in the shipped data, for drawing it (the room's cover, previews).</summary>
    public string texture = "";
}
