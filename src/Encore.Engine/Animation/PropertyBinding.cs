/*
 * Resolve turns a curve's object path, component name and dotted property into a target and a
 * chain of reflected members, and Set later pushes a number down that chain. All lookups and type
 * checks happen in Resolve, so Set only reads, converts and writes. Animator keeps the result per
 * curve, null included, so a failed curve is not tried again until its bindings are cleared.
 */
using System.Reflection;
using Encore.Engine.Scenes;

namespace Encore.Engine.Animation;

/// <summary>
/// The member a curve writes, resolved once per animator: an object below the animator, one of its
/// components, and a chain of fields or properties down to a number or flag. Members match by exact name
/// first and then ignoring case, so "anchoredPosition.y" reaches the vector's Y.
/// </summary>
internal sealed class PropertyBinding
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>
    /// Either the component that starts the chain, or the scene object itself when the chain is
    /// empty.
    /// </summary>
    private readonly object _target;
    private readonly MemberInfo[] _chain;

    private PropertyBinding(object target, MemberInfo[] chain)
    {
        _target = target;
        _chain = chain;
    }

    /// <summary>Resolves <paramref name="curve"/> against the animator's object; null with the reason in <paramref name="problem"/> when it cannot.</summary>
    public static PropertyBinding? Resolve(SceneObject root, AnimationCurve curve, out string? problem)
    {
        problem = null;
        var obj = curve.path is { Length: > 0 } path ? root.Transform.Find(path)?.SceneObject : root;
        if (obj is null)
        {
            problem = $"no object '{curve.path}' below '{root.Name}'";
            return null;
        }

        // The active flag is set through SetActive and not through a member, so an empty chain
        // marks this case for Set.
        if (curve.component == "SceneObject")
        {
            if (!string.Equals(curve.property, "active", StringComparison.OrdinalIgnoreCase))
            {
                problem = $"a scene object animates only \"active\", not '{curve.property}'";
                return null;
            }
            return new PropertyBinding(obj, Array.Empty<MemberInfo>());
        }

        object? target = curve.component == "Transform" ? obj.Transform : null;
        if (target is null)
        {
            var type = obj.Runtime.Types.Find(curve.component, typeof(Component), out problem);
            if (type is null) return null;
            target = obj.GetComponent(type);
            if (target is null)
            {
                problem = $"'{obj.Name}' has no {curve.component}";
                return null;
            }
        }

        // The walk starts at the component's runtime type and then follows declared types. For
        // "anchoredPosition.y" it finds the vector member first, then looks for "y" on the
        // vector's type. A member that exists only on a subclass of a declared type is not found.
        var chain = new List<MemberInfo>();
        var current = target.GetType();
        foreach (var name in curve.property.Split('.'))
        {
            var member = FindMember(current, name);
            if (member is null)
            {
                problem = $"{current.Name} has no member '{name}' (in '{curve.property}')";
                return null;
            }
            chain.Add(member);
            current = MemberType(member);
        }
        // Only the last member must be a number or flag. Convert relies on this, as it treats any
        // type it does not name as int.
        if (!IsAnimatable(current))
        {
            problem = $"'{curve.property}' is a {current.Name}, which a curve cannot set";
            return null;
        }
        return new PropertyBinding(target, chain.ToArray());
    }

    public void Set(float value)
    {
        if (_chain.Length == 0)
        {
            ((SceneObject)_target).SetActive(value >= 0.5f);
            return;
        }
        SetAlong(_target, 0, value);
    }

    /// <summary>
    /// Writes the value at the end of the chain and returns the holder, so that each level can
    /// store its changed inner value. Setting "anchoredPosition.y" to 3 reads the vector at index
    /// 0, sets Y on that copy at index 1, then assigns the copy to the component. Without that last
    /// step the component would keep its old vector. Every property on the way therefore runs its
    /// setter too.
    /// </summary>
    private object SetAlong(object holder, int index, float value)
    {
        var member = _chain[index];
        if (index == _chain.Length - 1)
        {
            SetValue(member, holder, Convert(value, MemberType(member)));
            return holder;
        }
        // Structs come back boxed: change the box, then write it back into its holder.
        var inner = GetValue(member, holder) ?? throw new InvalidOperationException($"'{member.Name}' is not set");
        SetValue(member, holder, SetAlong(inner, index + 1, value));
        return holder;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        // Fields win over properties within one comparison, but an exact property name still beats
        // a field that matches only when case is ignored. Read-only fields and indexers are passed
        // over, as are properties lacking a getter or setter, because SetAlong may need to both
        // read and write a link.
        MemberInfo? Match(StringComparison comparison) =>
            type.GetFields(Members).FirstOrDefault(f => !f.IsInitOnly && string.Equals(f.Name, name, comparison))
            ?? (MemberInfo?)type.GetProperties(Members).FirstOrDefault(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                                                                           && string.Equals(p.Name, name, comparison));
        return Match(StringComparison.Ordinal) ?? Match(StringComparison.OrdinalIgnoreCase);
    }

    private static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static object? GetValue(MemberInfo member, object holder) =>
        member is FieldInfo f ? f.GetValue(holder) : ((PropertyInfo)member).GetValue(holder);

    private static void SetValue(MemberInfo member, object holder, object value)
    {
        if (member is FieldInfo f) f.SetValue(holder, value);
        else ((PropertyInfo)member).SetValue(holder, value);
    }

    private static bool IsAnimatable(Type type) =>
        type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(byte) || type == typeof(bool);

    /// <summary>
    /// The boxed result must have the member's exact type or a type reflection can widen to it.
    /// Bytes are rounded and then clamped, so 300 becomes 255 and -4 becomes 0. Rounding sends
    /// halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    private static object Convert(float value, Type type)
    {
        if (type == typeof(float)) return value;
        if (type == typeof(double)) return (double)value;
        if (type == typeof(bool)) return value >= 0.5f;
        if (type == typeof(byte)) return (byte)Math.Clamp(MathF.Round(value), 0, 255);
        return (int)MathF.Round(value);
    }
}
