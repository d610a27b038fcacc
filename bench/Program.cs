using Encore.Bench;

// Usage: dotnet run -c Release --project bench -- <name> [arguments]
// The cold start benchmark's baseline: this executable as a plain hello world, before anything else runs.
if (args is [ColdStartBenchmark.HelloArgument])
{
    Console.WriteLine("Hello, World!");
    return 0;
}

// Usage: dotnet run -c Release --project bench -- <name> [arguments]
var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(type => typeof(IBenchmark).IsAssignableFrom(type) && type is { IsAbstract: false, IsInterface: false })
    .Select(type => (IBenchmark)Activator.CreateInstance(type)!)
    .OrderBy(benchmark => benchmark.Name)
    .ToDictionary(benchmark => benchmark.Name, StringComparer.OrdinalIgnoreCase);

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var chosen))
{
    if (args.Length > 0) Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
    Console.Error.WriteLine("Usage: dotnet run -c Release --project bench -- <name> [arguments]");
    foreach (var benchmark in benchmarks.Values) Console.Error.WriteLine($"  {benchmark.Name,-12} {benchmark.Description}");
    // Listing without arguments counts as success; an unknown name exits with 2.
    return args.Length == 0 ? 0 : 2;
}

await chosen.RunAsync(args[1..]);
return 0;
