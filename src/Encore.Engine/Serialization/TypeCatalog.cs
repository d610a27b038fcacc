using System.Reflection;
using Encore.Engine.Assets;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;

namespace Encore.Engine.Serialization;

/// <summary>
/// Finds component and shared-asset types by the names documents use: the simple name, or the full name
/// where a simple name is ambiguous. Scans the loaded assemblies, again when a name is not found.
/// </summary>
public sealed class TypeCatalog
{
    private readonly Log _log;
    private readonly HashSet<Assembly> _included = new();
    private Dictionary<string, List<Type>> _byName = new();
    private int _scannedAssemblies = -1;

    /// <param name="log">Where an assembly whose types cannot all be loaded is reported.</param>
    public TypeCatalog(Log log) => _log = log;

    /// <summary>
    /// Makes sure an assembly is loaded, so its types can be named: assemblies load on first use, and a host
    /// whose code never touches the app's types would otherwise not see them.
    /// </summary>
    public void Include(Assembly assembly)
    {
        if (_included.Add(assembly)) _scannedAssemblies = -1;
    }

    public Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        var candidates = Lookup(name);
        if (candidates.Count == 0 && Rescan()) candidates = Lookup(name);
        var matching = candidates.Where(baseType.IsAssignableFrom).Distinct().ToList();
        if (matching.Count == 1) return matching[0];
        problem = matching.Count == 0
            ? $"unknown type '{name}'"
            : $"type name '{name}' is ambiguous ({string.Join(", ", matching.Select(t => t.FullName))}); use the full name";
        return null;
    }

    private List<Type> Lookup(string name)
    {
        if (_scannedAssemblies < 0) Rescan();
        return _byName.TryGetValue(name, out var list) ? list : new List<Type>();
    }

    private bool Rescan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Union(_included).ToArray();
        if (assemblies.Length == _scannedAssemblies) return false;
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies.Where(IsCandidate))
        foreach (var type in SafeTypes(assembly))
        {
            if (type.IsAbstract && !type.IsSealed) continue;
            if (!typeof(Component).IsAssignableFrom(type) && !typeof(SharedAsset).IsAssignableFrom(type)) continue;
            Add(map, type.Name, type);
            if (type.FullName is { } full) Add(map, full, type);
        }
        _byName = map;
        _scannedAssemblies = assemblies.Length;
        return true;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type type)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        list.Add(type);
    }

    private static bool IsCandidate(Assembly a) => !a.IsDynamic && IsCandidateName(a.GetName().Name ?? "");

    private static bool IsCandidateName(string name) =>
        !name.StartsWith("System", StringComparison.Ordinal) && !name.StartsWith("Microsoft", StringComparison.Ordinal)
        && !name.StartsWith("xunit", StringComparison.Ordinal) && name != "netstandard" && name != "mscorlib";

    // The types that did load stay usable; the ones that did not are named in the log with their loader errors.
    private IEnumerable<Type> SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            _log.Warning($"Some types of {a.GetName().Name} could not be loaded, so documents cannot name them: {ex.Message}", ex);
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
