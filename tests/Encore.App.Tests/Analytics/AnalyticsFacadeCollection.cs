namespace Encore.App.Tests.Analytics;

/// <summary>The analytics facade is static: the tests that touch it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsFacadeCollection
{
    public const string Name = "Analytics facade";
}
