namespace Encore.Engine.Recording;

/// <summary>Whether the screen recorder can record on this machine.</summary>
public enum RecorderInitializationState
{
    Success,
    Failed,
}
