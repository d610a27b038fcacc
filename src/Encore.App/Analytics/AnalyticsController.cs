using Encore.Engine.Analytics;
using Encore.Engine.Core;
using Encore.Engine.Scenes;

/// <summary>
/// The one place the app records usage through, all static so that any component can call it. Screens and
/// events are dropped silently until <see cref="register"/>; a development build only logs what it would have
/// recorded. The facade reaches the analytics service of the runtime it was attached to.
/// </summary>
public sealed class AnalyticsController : Component
{
    /// <summary>Declared for components that look for the facade; nothing sets it.</summary>
    public static AnalyticsController? instance;

    private static volatile AnalyticsState s_state = AnalyticsState.Offline;
    private static volatile Runtime? s_runtime;

    /// <summary><see cref="AnalyticsState.Offline"/> until <see cref="register"/>; never set back while running.</summary>
    public static AnalyticsState state => s_state;

    /// <summary>Points the facade at the runtime whose log and analytics service it uses.</summary>
    public static void Attach(Runtime runtime) => s_runtime = runtime;

    /// <summary>Back to a fresh start: offline and attached to no runtime.</summary>
    public static void Reset()
    {
        s_state = AnalyticsState.Offline;
        s_runtime = null;
    }

    /// <summary>
    /// Switches the facade on. <paramref name="mApp"/> is the service's default app instance; it is not kept.
    /// May be called on a worker thread: it is one write.
    /// </summary>
    public static void register(AnalyticsApp mApp)
    {
        ArgumentNullException.ThrowIfNull(mApp);
        s_state = AnalyticsState.Initialized;
    }

    public static void setScreen(string screenName)
    {
        if (Recording() is not { } runtime) return;
        if (runtime.AppInfo.IsDevelopmentBuild)
        {
            runtime.Log.Info("Logging screen " + screenName + " if it wasn't a debug build. But it is. So no screens are logged.");
            return;
        }
        runtime.Log.Info("Switching screen to " + screenName);
        runtime.Analytics.SetCurrentScreen(screenName);
    }

    public static void logEvent(string name)
    {
        if (Recording() is not { } runtime) return;
        if (runtime.AppInfo.IsDevelopmentBuild)
        {
            runtime.Log.Info("Logging event " + name + " if it wasn't a debug build. But it is. So no events are logged.");
            return;
        }
        runtime.Log.Info("Logging event " + name);
        runtime.Analytics.LogEvent(name);
    }

    /// <summary>Records an event with one string parameter; the value is not written to the log.</summary>
    public static void logEvent(string name, string parameterName, string parameterValue)
    {
        if (Recording() is not { } runtime) return;
        if (runtime.AppInfo.IsDevelopmentBuild)
        {
            runtime.Log.Info("Logging event " + name + " / " + parameterName + ": " + parameterValue +
                             ", if it wasn't a debug build. But it is. So no events are logged.");
            return;
        }
        runtime.Log.Info("Logging event " + name + " / " + parameterName);
        runtime.Analytics.LogEvent(name, parameterName, parameterValue);
    }

    /// <summary>Passes the property to the service at once, whatever the state or the build.</summary>
    public static void setUserProperty(string name, string value) => s_runtime?.Analytics.SetUserProperty(name, value);

    private static Runtime? Recording() => s_state == AnalyticsState.Initialized ? s_runtime : null;
}
