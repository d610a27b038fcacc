namespace Encore.Engine.Analytics;

/// <summary>The outcome of the analytics service's dependency check.</summary>
public enum DependencyStatus
{
    /// <summary>Analytics can record.</summary>
    Available,

    /// <summary>Analytics is switched off in the settings (<c>analytics.enabled</c>).</summary>
    UnavailableDisabled,

    /// <summary>The analytics folder in the app data folder cannot be written.</summary>
    UnavailablePermission,
}
