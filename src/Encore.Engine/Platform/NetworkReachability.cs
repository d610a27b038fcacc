namespace Encore.Engine.Platform;

/// <summary>Whether the device can reach the internet, in the terms a phone engine reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
}
