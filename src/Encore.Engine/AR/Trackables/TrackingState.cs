namespace Encore.Engine.AR;

/// <summary>How well a trackable is followed right now.</summary>
public enum TrackingState
{
    /// <summary>Not tracked at all.</summary>
    None,

    /// <summary>Known, but out of view: its pose is the last one seen.</summary>
    Limited,

    /// <summary>In view and followed every frame.</summary>
    Tracking,
}
