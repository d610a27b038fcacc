/// <summary>Whether the analytics facade passes screens and events on.</summary>
public enum AnalyticsState
{
    Initialized = 0,
    Offline = 1,
}
