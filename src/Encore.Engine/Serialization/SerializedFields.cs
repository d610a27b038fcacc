using System.Reflection;
using Encore.Engine.Assets;
using Encore.Engine.Scenes;

namespace Encore.Engine.Serialization;

/// <summary>
/// Which fields of a type documents set and copies carry: public instance fields and fields marked
/// <see cref="SerializedAttribute"/>, base class first, each class in declaration order.
/// </summary>
public static class SerializedFields
{
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(SharedAsset); t = t.BaseType)
            chain.Push(t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) fields.Add(f);
            }
        }
        return fields;
    }

    /// <summary>Nested records that documents may hold inside fields: classes or structs marked [Serializable].</summary>
    public static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive && !type.IsEnum && type != typeof(string)
        && !typeof(Component).IsAssignableFrom(type) && !typeof(SharedAsset).IsAssignableFrom(type);
}
