namespace Encore.Engine.AR;

/// <summary>Tells listeners the session state the AR layer has just moved to.</summary>
public readonly record struct ARSessionStateChangedEventArgs(ARSessionState state);
