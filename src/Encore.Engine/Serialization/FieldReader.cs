/*
 * Turns JSON values into .NET values of a declared type, by reflection. ReadFields matches the
 * keys of an object to a target's serialised fields and hands each value to Read, which calls
 * ReadValue and turns conversion exceptions into document errors. ReadValue chooses a reader by
 * type; arrays, lists and records come back through Read or ReadFields with a longer path, so an
 * error points at the innermost value. References, assets and component types come from the
 * document context, and references must already be resolvable when a field is read. Bound calls
 * are matched here to a target and one of its methods.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Encore.Engine.Assets;
using Encore.Engine.Responses;
using Encore.Engine.Scenes;

namespace Encore.Engine.Serialization;

/// <summary>Reads JSON values of scene and asset documents into field values of the declared types.</summary>
internal sealed class FieldReader
{
    /// <summary>
    /// Resolves references, assets and type names, and supplies the file name put in each error.
    /// The reader keeps no other state, so one instance can read values for several targets of the
    /// same document.
    /// </summary>
    private readonly IDocumentContext _context;

    public FieldReader(IDocumentContext context) => _context = context;

    /// <summary>
    /// Sets the serialised fields of <paramref name="target"/> that <paramref name="fields"/> names, but those in
    /// <paramref name="except"/>; other names are errors.
    /// </summary>
    public void ReadFields(object target, JsonElement fields, string path, IReadOnlySet<string>? except = null)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object of fields");
        // Names are matched by ordinal comparison, so "Speed" does not set a field listed as
        // "speed".
        var known = SerializedFields.Of(target.GetType()).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var property in fields.EnumerateObject())
        {
            var fieldPath = $"{path}.{property.Name}";
            if (!known.TryGetValue(property.Name, out var field))
                throw Fail(fieldPath, $"unknown field '{property.Name}' of {target.GetType().Name}");
            // Tested after the lookup above, so an excluded name must still be a real field. Its
            // value is skipped unread, and a reference in it that cannot be resolved does no harm.
            if (except?.Contains(property.Name) == true) continue;
            // Fields are set one at a time in document order, so a failure part way leaves the
            // earlier ones set, and a key written twice ends with its last value.
            field.SetValue(target, Read(property.Value, field.FieldType, fieldPath));
        }
    }

    /// <summary>
    /// Reads one value and boxes it. The JsonElement getters and Numbers report bad input with
    /// general exceptions, which are caught here and given the file and path: 1.5 for an int makes
    /// GetInt32 throw FormatException, and that becomes a document error. Nested values pass
    /// through here too, so the path is that of the element that failed, such as
    /// "$.objects[0].components[1].fields.sizes[2]".
    /// </summary>
    public object? Read(JsonElement value, Type type, string path)
    {
        try
        {
            return ReadValue(value, type, path);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            throw Fail(path, $"cannot read {value.ValueKind} as {type.Name}: {ex.Message}");
        }
    }

    private object? ReadValue(JsonElement value, Type type, string path)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // JSON null suits reference types and Nullable values: a string or int? field becomes
            // null, while an int field is an error.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fail(path, $"null is not a {type.Name}");
            return null;
        }
        // From here int? is read as int. Reflection accepts a boxed int for an int? field, so the
        // result needs no wrapping.
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(string)) return Expect(value, JsonValueKind.String, path).GetString();
        if (type == typeof(bool)) return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(path, "expected true or false"),
        };
        if (type.IsEnum) return ReadEnum(value, type, path);
        if (type == typeof(int)) return Expect(value, JsonValueKind.Number, path).GetInt32();
        if (type == typeof(long)) return Expect(value, JsonValueKind.Number, path).GetInt64();
        if (type == typeof(uint)) return Expect(value, JsonValueKind.Number, path).GetUInt32();
        if (type == typeof(ulong)) return Expect(value, JsonValueKind.Number, path).GetUInt64();
        if (type == typeof(short)) return Expect(value, JsonValueKind.Number, path).GetInt16();
        if (type == typeof(byte)) return Expect(value, JsonValueKind.Number, path).GetByte();
        if (type == typeof(float)) return Expect(value, JsonValueKind.Number, path).GetSingle();
        if (type == typeof(double)) return Expect(value, JsonValueKind.Number, path).GetDouble();
        if (type == typeof(Vector2)) { var v = Numbers(value, 2, path); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Numbers(value, 3, path); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Numbers(value, 4, path); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Rendering.Color)) { var c = Numbers(value, 4, path); return new Rendering.Color(c[0], c[1], c[2], c[3]); }
        if (type == typeof(Quaternion)) return ReadRotation(value, path);

        // Assets and scene objects are not built from the JSON. The value only names one, as
        // {"asset": "..."} or {"ref": "..."}, and the context returns the instance.
        if (typeof(SharedAsset).IsAssignableFrom(type)) return ReadAssetReference(value, type, path);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadSceneReference(value, type, path);
        if (typeof(BoundResponses).IsAssignableFrom(type)) return ReadResponses(value, type, path);

        if (type.IsArray) return ReadArray(value, type.GetElementType()!, path);
        // Only List<T> itself matches, not its interfaces or subclasses. The items are read as an
        // array first, so they get the same checks and indexed paths, then added through the
        // non-generic IList because T is known only at run time.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadArray(value, type.GetGenericArguments()[0], path);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (SerializedFields.IsRecord(type))
        {
            // Keeping the instance as object matters for structs: ReadFields sets fields on this
            // one box, whereas an unboxed copy would lose them. Fields the document leaves out
            // keep the values the new instance started with.
            var record = Activator.CreateInstance(type)!;
            ReadFields(record, value, path);
            return record;
        }
        throw Fail(path, $"fields of type {type.Name} cannot be set from a document");
    }

    /// <summary>
    /// The array is created with the real element type and the exact JSON length, so the result can
    /// be assigned to a T[] field. Each item goes through Read, and a null among ints fails there
    /// with its index in the path.
    /// </summary>
    private Array ReadArray(JsonElement value, Type elementType, string path)
    {
        Expect(value, JsonValueKind.Array, path);
        var array = Array.CreateInstance(elementType, value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            array.SetValue(Read(item, elementType, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    private object ReadEnum(JsonElement value, Type type, string path)
    {
        // A number is converted to the enum without a check that a member has that value, so
        // combined flags can be written as a number.
        if (value.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, value.GetInt64());
        var name = Expect(value, JsonValueKind.String, path).GetString()!;
        // TryParse also accepts digits and comma-separated names, so IsDefined is needed as a
        // second test: "7" or "A, B" passes only if the resulting value is itself a defined
        // member. Names are case-sensitive.
        return Enum.TryParse(type, name, ignoreCase: false, out var result) && Enum.IsDefined(type, result!)
            ? result!
            : throw Fail(path, $"'{name}' is not a value of {type.Name}");
    }

    private object ReadSceneReference(JsonElement value, Type type, string path)
    {
        var id = ReferenceId(value, "ref", path);
        return _context.ResolveReference(id, type, path);
    }

    private SharedAsset ReadAssetReference(JsonElement value, Type type, string path)
    {
        var assetPath = ReferenceId(value, "asset", path);
        return _context.LoadAsset(assetPath, type, path);
    }

    private string ReferenceId(JsonElement value, string key, string path)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(key, out var id) || id.ValueKind != JsonValueKind.String)
            throw Fail(path, $"expected {{\"{key}\": \"...\"}}");
        // Counts keys as written, so a second key is refused, even a repeat of the first.
        if (value.EnumerateObject().Count() != 1) throw Fail(path, $"a reference holds only \"{key}\"");
        return id.GetString()!;
    }

    private BoundResponses ReadResponses(JsonElement value, Type type, string path)
    {
        Expect(value, JsonValueKind.Array, path);
        // The empty instance is created before its calls are read because it tells, through
        // DynamicArgumentType, which argument type an event of this kind can pass on to a method.
        var responses = (BoundResponses)Activator.CreateInstance(type)!;
        var i = 0;
        foreach (var call in value.EnumerateArray())
            responses.Calls.Add(ReadCall(call, responses.DynamicArgumentType, $"{path}[{i++}]"));
        return responses;
    }

    /// <summary>
    /// Collects the keys first, since they may come in any order and the target cannot be resolved
    /// without the component name. It then finds the target, gathers its methods of that name and
    /// picks an overload: a written argument gives Fixed, otherwise a method taking the dynamic
    /// type gives Dynamic, otherwise a method without parameters gives None.
    /// </summary>
    private BoundCall ReadCall(JsonElement call, Type? dynamicType, string path)
    {
        Expect(call, JsonValueKind.Object, path);
        string? methodName = null;
        JsonElement? targetElement = null, argumentElement = null;
        string? componentName = null;
        foreach (var p in call.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": targetElement = p.Value; break;
                case "component": componentName = Expect(p.Value, JsonValueKind.String, $"{path}.component").GetString(); break;
                case "method": methodName = Expect(p.Value, JsonValueKind.String, $"{path}.method").GetString(); break;
                case "argument": argumentElement = p.Value; break;
                default: throw Fail($"{path}.{p.Name}", $"unknown key '{p.Name}' of a bound call");
            }
        }
        if (targetElement is null || methodName is null) throw Fail(path, "a bound call needs \"target\" and \"method\"");

        var target = ReadCallTarget(targetElement.Value, componentName, $"{path}.target");
        // Inherited public methods count, and so do property setters under their accessor name,
        // such as "set_Name".
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == methodName).ToList();
        if (candidates.Count == 0) throw Fail($"{path}.method", $"{target.GetType().Name} has no public method '{methodName}'");

        if (argumentElement is { } arg)
        {
            var (argType, argValue) = ReadArgument(arg, candidates, $"{path}.argument");
            // The overload must have exactly one parameter that can hold the argument's type.
            // Numbers are not widened: {"int": 3} does not match a float parameter, which needs
            // {"float": 3}. If several overloads fit, the first that reflection lists is taken.
            var method = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(argType))
                         ?? throw Fail($"{path}.method", $"{target.GetType().Name}.{methodName} takes no {argType.Name}");
            return new BoundCall(target, method, BoundArgumentMode.Fixed, argValue);
        }
        // Needs the exact dynamic type, not merely a compatible one. It is tried before the
        // overload without parameters, so when a method has both forms the event's value is
        // passed.
        var dynamicMethod = dynamicType is null ? null : candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType == dynamicType);
        if (dynamicMethod is not null) return new BoundCall(target, dynamicMethod, BoundArgumentMode.Dynamic);
        var plain = candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
                    ?? throw Fail($"{path}.method", $"{target.GetType().Name}.{methodName} needs an argument");
        return new BoundCall(target, plain, BoundArgumentMode.None);
    }

    /// <summary>
    /// The JSON kind decides what is called: an object is an asset reference, and the component
    /// name is then not used; a string is an id in the document. With no component name, or
    /// "SceneObject", the id yields the object, otherwise the component of the named type.
    /// </summary>
    private object ReadCallTarget(JsonElement target, string? componentName, string path)
    {
        if (target.ValueKind == JsonValueKind.Object) return ReadAssetReference(target, typeof(SharedAsset), path);
        var id = Expect(target, JsonValueKind.String, path).GetString()!;
        if (componentName is null or "SceneObject") return _context.ResolveReference(id, typeof(SceneObject), path);
        var componentType = _context.Types.Find(componentName, typeof(Component), out var problem)
                            ?? throw Fail(path, problem!);
        return _context.ResolveReference(id, componentType, path);
    }

    /// <summary>
    /// Returns the type along with the value because a null value, as in {"string": null}, carries
    /// no type for the overload search in ReadCall.
    /// </summary>
    private (Type Type, object? Value) ReadArgument(JsonElement arg, List<MethodInfo> candidates, string path)
    {
        if (arg.ValueKind != JsonValueKind.Object || arg.EnumerateObject().Count() != 1)
            throw Fail(path, "an argument is one of {\"string\"}, {\"bool\"}, {\"int\"}, {\"float\"}, {\"ref\"}, {\"asset\"}");
        var p = arg.EnumerateObject().First();
        var at = $"{path}.{p.Name}";
        switch (p.Name)
        {
            case "string": return (typeof(string), Read(p.Value, typeof(string), at));
            case "bool": return (typeof(bool), Read(p.Value, typeof(bool), at));
            case "int": return (typeof(int), Read(p.Value, typeof(int), at));
            case "float": return (typeof(float), Read(p.Value, typeof(float), at));
            case "ref":
            case "asset":
                // A reference does not say which type it wants, so the candidates decide: the
                // first single-parameter overload of a fitting kind sets the type to resolve to.
                // That same type is returned, so ReadCall's search will accept at least this
                // overload.
                var wanted = candidates.Select(m => m.GetParameters()).Where(ps => ps.Length == 1)
                                 .Select(ps => ps[0].ParameterType)
                                 .FirstOrDefault(t => p.Name == "asset" ? typeof(SharedAsset).IsAssignableFrom(t)
                                                                         : t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
                             ?? throw Fail(at, "no overload takes an object of that kind");
                // Passes the whole argument object, not p.Value, since the reference readers
                // expect the "ref" or "asset" key around the string.
                return (wanted, Read(arg, wanted, path));
            default: throw Fail(at, $"unknown argument kind '{p.Name}'");
        }
    }

    /// <summary>
    /// Throws FormatException rather than a document error, so it must run beneath Read, which
    /// converts it. The length must match exactly: two numbers for a Vector3 are refused, not
    /// padded.
    /// </summary>
    private static float[] Numbers(JsonElement value, int count, string path)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw new FormatException($"expected an array of {count} numbers at {path}");
        return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    // Rotations are written as Euler angles in degrees (x, y, z) or as a quaternion (x, y, z, w).
    private Quaternion ReadRotation(JsonElement value, string path)
    {
        // The length alone selects the form: three numbers are angles, and anything else must pass
        // as four quaternion parts.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            var e = Numbers(value, 3, path);
            return EulerDegrees(e[0], e[1], e[2]);
        }
        var q = Numbers(value, 4, path);
        // Scales the quaternion to unit length, so hand-written parts need not be exact: [0, 0, 0,
        // 2] becomes (0, 0, 0, 1).
        return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
    }

    public static Quaternion EulerDegrees(float x, float y, float z)
    {
        const float toRadians = MathF.PI / 180f;
        // The library takes yaw, pitch, roll, which are the turns about y, x and z, hence the
        // changed argument order. For (0, 90, 0) the yaw is π/2 and the result is about (0, 0.707,
        // 0, 0.707).
        return Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
    }

    /// <summary>
    /// Returns the value it checked, so a getter can be chained to it and is reached only with the
    /// right kind.
    /// </summary>
    private JsonElement Expect(JsonElement value, JsonValueKind kind, string path) =>
        value.ValueKind == kind ? value : throw Fail(path, $"expected {kind}, found {value.ValueKind}");

    /// <summary>
    /// Builds the exception without throwing it. Callers write "throw Fail(...)", which works
    /// inside expressions and shows the compiler that the path ends there.
    /// </summary>
    private DocumentException Fail(string path, string problem) => new(_context.File, path, problem);
}
