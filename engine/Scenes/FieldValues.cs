/*
 * Converts a JsonElement to a boxed value of a requested type by testing the type case by case,
 * and sets the result on members through reflection. Convert is the centre: it calls itself for
 * array and list elements and, through ReadRecord, for nested objects, whose keys FindMember
 * matches to members. Nothing is kept between calls; ids and assets come from the context passed
 * down. References are looked up at once, so the objects and components they name must already be
 * in that context. Exceptions from the JsonElement getters and Enum.Parse pass through unchanged
 * beside SceneFormatException.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns authored JSON values into field values: strings, numbers, booleans, enumerations (by
/// name or number), vectors and colours (arrays), arrays and lists, records (objects, by field
/// name), references {"ref": "id"} to objects and components of the same scene, and assets
/// {"asset": "res/..."} read through the world's asset source.
/// </summary>
internal static class FieldValues
{
    /// <summary>
    /// Returns null when nothing matches. Read-only fields and indexers are skipped, while
    /// init-only properties count as settable because reflection may call their setter.
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        MemberInfo? Exact(StringComparison cmp) =>
            type.GetFields(flags).FirstOrDefault(f => !f.IsInitOnly && string.Equals(f.Name, name, cmp))
            ?? (MemberInfo?)type.GetProperties(flags).FirstOrDefault(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, cmp));
        // An exact match of either kind wins over one that differs in case, and within each pass
        // fields come before properties: "size" picks a property size over a field Size.
        return Exact(StringComparison.Ordinal) ?? Exact(StringComparison.OrdinalIgnoreCase);
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>
    /// The order of the tests matters: null first, then the "ref" and "asset" forms, then the
    /// concrete types, with records last because any remaining object would be taken for one.
    /// </summary>
    public static object? Convert(JsonElement e, Type type, SceneLoader.Context ctx)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // JSON null becomes the zeroed default for a plain value type, such as 0 for an int, and
        // null for classes and nullable types.
        if (e.ValueKind == JsonValueKind.Null)
            return type.IsValueType && nullable is null ? Activator.CreateInstance(type) : null;
        // From here an int? is handled as int; reflection accepts the boxed int for the nullable
        // member.
        type = nullable ?? type;

        // Any object with a "ref" key is taken as a reference, whatever the target type, so a
        // record cannot have a field authored under that name; the same goes for "asset".
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r)) return ResolveRef(r.GetString()!, type, ctx);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a))
            return ctx.Assets.Load(a.GetString()!, type) ?? throw new SceneFormatException($"asset \"{a.GetString()}\" ({type.Name}) not found");

        if (type == typeof(string)) return e.GetString();
        if (type == typeof(bool)) return e.GetBoolean();
        // Names must match in case. A number is not checked against the defined members, so an
        // undefined one still yields an enum value.
        if (type.IsEnum)
            return e.ValueKind == JsonValueKind.String ? Enum.Parse(type, e.GetString()!) : Enum.ToObject(type, e.GetInt64());
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(long)) return e.GetInt64();
        if (type == typeof(uint)) return e.GetUInt32();
        if (type == typeof(ulong)) return e.GetUInt64();
        if (type == typeof(short)) return e.GetInt16();
        if (type == typeof(byte)) return e.GetByte();
        if (type == typeof(float)) return Single(e);
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(Vector2)) { var v = Floats(e, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) return ReadVector3(e);
        if (type == typeof(Vector4)) { var v = Floats(e, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Color)) return ReadColor(e);
        if (type.IsArray)
        {
            var items = e.EnumerateArray().Select(x => Convert(x, type.GetElementType()!, ctx)).ToArray();
            // The converted items sit in an object[], which cannot be assigned to a field of type
            // int[], say, so they are copied into an array of the exact element type.
            var arr = Array.CreateInstance(type.GetElementType()!, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var x in e.EnumerateArray()) list.Add(Convert(x, type.GetGenericArguments()[0], ctx));
            return list;
        }
        // Stops engine objects before the record branch, which would otherwise build one by
        // reflection.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new SceneFormatException($"a {type.Name} is given as {{\"ref\": id}} or {{\"asset\": path}}");
        if (e.ValueKind == JsonValueKind.Object) return ReadRecord(e, type, ctx);
        throw new SceneFormatException($"cannot read {e.ValueKind} as {type.Name}");
    }

    static object ReadRecord(JsonElement e, Type type, SceneLoader.Context ctx)
    {
        // A class without a public parameterless constructor is created without running any
        // constructor or field initializer, so members missing from the JSON stay zero or null. A
        // struct stays boxed in this variable, which lets SetMember change it in place.
        object record = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type)!
            : RuntimeHelpers.GetUninitializedObject(type);
        foreach (var p in e.EnumerateObject())
        {
            var m = FindMember(type, p.Name) ?? throw new SceneFormatException($"{type.Name} has no field \"{p.Name}\"");
            SetMember(record, m, Convert(p.Value, MemberType(m), ctx));
        }
        return record;
    }

    static object ResolveRef(string id, Type type, SceneLoader.Context ctx)
    {
        // Component ids are tried before object ids. Either kind can stand in for the other: a
        // component's id gives its scene object when the field wants one, and an object's id gives
        // its component of the wanted type.
        if (ctx.Components.TryGetValue(id, out var c))
        {
            if (type.IsInstanceOfType(c)) return c;
            if (type.IsInstanceOfType(c.SceneObject)) return c.SceneObject;
        }
        else if (ctx.Objects.TryGetValue(id, out var o))
        {
            if (type.IsInstanceOfType(o)) return o;
            if (typeof(Component).IsAssignableFrom(type) && o.GetComponent(type) is { } oc) return oc;
        }
        else throw new SceneFormatException($"reference to unknown id \"{id}\"");
        throw new SceneFormatException($"\"{id}\" is not a {type.Name}");
    }

    public static Vector3 ReadVector3(JsonElement e)
    {
        // Two numbers are enough: [3, 4] becomes (3, 4, 0).
        var v = Floats(e, 3, allowShorter: true);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
    }

    static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8)) throw new SceneFormatException($"colour \"{e.GetString()}\" is not #rrggbb or #rrggbbaa");
            // Qualified with System because Convert alone means the method above. "#ff8000" gives
            // 1, 128/255 (about 0.502), 0 and alpha 1.
            float Hex(int i) => System.Convert.ToByte(s.Substring(i, 2), 16) / 255f;
            return new Color(Hex(0), Hex(2), Hex(4), s.Length == 8 ? Hex(6) : 1f);
        }
        var v = Floats(e, 4, allowShorter: true);
        // Floats lets two numbers through when shorter arrays are allowed, so the lower limit for
        // colours is checked here.
        if (v.Length < 3) throw new SceneFormatException("a colour has 3 or 4 channels");
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>A float; a number beyond the float range (it would read as an infinity) is refused.</summary>
    static float Single(JsonElement e)
    {
        var v = e.GetSingle();
        return float.IsFinite(v) ? v : throw new SceneFormatException($"{e.GetRawText()} is beyond the range of a float");
    }

    static float[] Floats(JsonElement e, int n, bool allowShorter = false)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneFormatException($"expected an array of {n} numbers");
        var v = e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? Single(x)
            : throw new SceneFormatException($"expected an array of {n} numbers, got a {x.ValueKind.ToString().ToLowerInvariant()}")).ToArray();
        // With n = 4, shorter arrays allowed, lengths 2 to 4 pass; otherwise only exactly n does.
        // The minimum of two lets callers read v[0] and v[1] unchecked.
        if (v.Length > n || (!allowShorter && v.Length != n) || v.Length < 2)
            throw new SceneFormatException($"expected an array of {n} numbers, got {v.Length}");
        return v;
    }
}
