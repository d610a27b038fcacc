namespace Encore.Engine.Analytics;

/// <summary>An app instance of the analytics service; the runtime has one, its default instance.</summary>
public sealed class AnalyticsApp
{
    public const string DefaultName = "[DEFAULT]";

    internal AnalyticsApp(string name, AnalyticsService service)
    {
        Name = name;
        Service = service;
    }

    public string Name { get; }

    /// <summary>The service this instance records through.</summary>
    public AnalyticsService Service { get; }
}
