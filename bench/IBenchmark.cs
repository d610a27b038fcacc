namespace Encore.Bench;

/// <summary>
/// One benchmark, run by name from the command line. Each one measures its subject and a baseline in the
/// same run and prints the ratio, so results compare across machines.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>One line for the list of benchmarks.</summary>
    string Description { get; }

    Task RunAsync(IReadOnlyList<string> arguments);
}
