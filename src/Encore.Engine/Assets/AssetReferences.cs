/*
 * Walks an object graph depth-first with an explicit stack, so chains of assets and cycles neither
 * deepen the call stack nor loop. ReachableFrom pops an object and hands its serialised field
 * values to Collect, which pushes back whatever has fields worth reading.
 */
using System.Collections;
using Encore.Engine.Responses;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;

namespace Encore.Engine.Assets;

/// <summary>Finds the shared assets that serialised fields reach, through records, collections, bound calls and other assets.</summary>
internal static class AssetReferences
{
    public static IEnumerable<SharedAsset> ReachableFrom(IEnumerable<object> roots)
    {
        var found = new HashSet<SharedAsset>(ReferenceEqualityComparer.Instance);
        // Compares by reference, so two records with equal contents are both searched.
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>(roots);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            if (!visited.Add(current)) continue;
            if (current is SharedAsset asset) found.Add(asset);
            foreach (var field in SerializedFields.Of(current.GetType()))
                Collect(field.GetValue(current), pending);
        }
        return found;
    }

    private static void Collect(object? value, Stack<object> pending)
    {
        switch (value)
        {
            // Scene objects end the search here; a component's fields are read only if it is
            // itself a root.
            case null or string or SceneObject or Transform or Component:
                return;
            case SharedAsset asset:
                pending.Push(asset);
                return;
            case BoundResponses responses:
                foreach (var call in responses.Calls)
                {
                    Collect(call.Target, pending);
                    Collect(call.Argument, pending);
                }
                return;
            // Items are collected recursively, so nested lists and arrays of records work too.
            case IEnumerable items when value is Array or IList:
                foreach (var item in items) Collect(item, pending);
                return;
        }
        // Records are queued for their fields but never returned as results.
        if (SerializedFields.IsRecord(value.GetType())) pending.Push(value);
    }
}
