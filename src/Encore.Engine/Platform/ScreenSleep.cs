namespace Encore.Engine.Platform;

/// <summary>Whether the screen may dim and sleep while the app runs; the host applies it.</summary>
public enum ScreenSleep
{
    /// <summary>The desktop's own power settings decide.</summary>
    SystemSetting,

    /// <summary>The host keeps the screen awake.</summary>
    NeverSleep,
}
