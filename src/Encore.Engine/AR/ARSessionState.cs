namespace Encore.Engine.AR;

/// <summary>The AR layer's session states, numbered as a phone's AR layer numbers them.</summary>
public enum ARSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}
