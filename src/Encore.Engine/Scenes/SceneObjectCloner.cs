/*
 * Duplicates a branch of the scene hierarchy in two passes that share one map from originals to
 * copies. CopyHierarchy first builds the objects, transforms and unfilled components inside a
 * temporary scene and records them in the map; Clone then copies the serialised fields through
 * CopyValue, which looks references up in that map. Only after that is the finished copy linked to
 * its destination and handed to the lifecycle, so the order of the steps matters.
 */
using System.Collections;
using Encore.Engine.Assets;
using Encore.Engine.Responses;
using Encore.Engine.Serialization;

namespace Encore.Engine.Scenes;

/// <summary>
/// Copies a scene object with its children and components. Serialised fields are copied; references to
/// objects and components inside the original point to their copies, references outside stay as they are,
/// and shared assets stay shared. The copy's hooks run once it is complete, as for a new object.
/// </summary>
internal static class SceneObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.SceneObject.Scene ?? original.Scene ?? throw new InvalidOperationException($"'{original.Name}' is destroyed");
        // The copy grows in a scene of its own, so cloning an object under itself or a descendant
        // does not change the child lists that CopyHierarchy is walking.
        var holder = new Scene(original.Runtime, "", null);
        var copy = CopyHierarchy(original, null, holder, map);

        // Fields wait until the whole tree is in the map: a component near the root may refer to
        // one on a later child, which would otherwise still resolve to the original.
        foreach (var (source, target) in map.Where(kv => kv.Key is Component).Select(kv => ((Component)kv.Key, (Component)kv.Value)).ToList())
        foreach (var field in SerializedFields.Of(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), map));

        holder.RemoveRoot(copy);
        if (parent is null) scene.AddRoot(copy);
        else
        {
            copy.MoveToScene(parent.SceneObject.Scene);
            parent.AddChildDirect(copy.Transform);
        }
        // Reconciling comes last, when fields, parent and scene are final.
        copy.OnHierarchyActivationChanged();
        return copy;
    }

    private static SceneObject CopyHierarchy(SceneObject original, Transform? parent, Scene holder, Dictionary<object, object> map)
    {
        var copy = parent is null ? new SceneObject(original.Name, holder) : new SceneObject(original.Name, parent);
        copy.Tag = original.Tag;
        copy.SetActive(original.ActiveSelf);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        map[original.Transform] = copy.Transform;

        foreach (var component in original.Components)
        {
            var c = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            // Attach only links the component; AddComponent would reconcile it before its fields
            // are copied.
            copy.Attach(c);
            c.Enabled = component.Enabled;
            map[component] = c;
        }
        foreach (var child in original.Transform.Children)
            CopyHierarchy(child.SceneObject, copy.Transform, holder, map);
        return copy;
    }

    /// <summary>
    /// Lists, arrays and records are copied afresh wherever they occur and are not put in the map,
    /// so two fields sharing one list end up with separate lists.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
            case string:
            case SharedAsset:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case BoundResponses responses:
                var copy = (BoundResponses)Activator.CreateInstance(responses.GetType())!;
                foreach (var call in responses.Calls)
                {
                    var target = map.TryGetValue(call.Target, out var t) ? t : call.Target;
                    var argument = call.Argument is { } a && map.TryGetValue(a, out var m) ? m : call.Argument;
                    copy.Calls.Add(call.WithTarget(target).WithArgument(argument));
                }
                return copy;
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(CopyValue(item, map));
                return listCopy;
        }

        var type = value.GetType();
        if (!SerializedFields.IsRecord(type)) return value;
        // The record stays boxed as object, so SetValue changes this same instance even when the
        // type is a struct.
        var record = Activator.CreateInstance(type)!;
        foreach (var field in SerializedFields.Of(type)) field.SetValue(record, CopyValue(field.GetValue(value), map));
        return record;
    }
}
