using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>Field values that hold {"asset": path} anywhere inside, read through a given asset source
/// instead of the world's; everything else is read as scene files read it.</summary>
internal static class AssetFieldValues
{
    /// <summary>True when the value is, or contains, an {"asset": path}.</summary>
    public static bool HasAsset(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.TryGetProperty("asset", out _) || e.EnumerateObject().Any(p => HasAsset(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Any(HasAsset),
        _ => false,
    };

    /// <summary>Fails with SceneFormatException for an asset that is not found or a value of the wrong shape.</summary>
    public static object? Convert(JsonElement e, Type type, SceneLoader.Context ctx, IAssetSource assets)
    {
        if (!HasAsset(e)) return FieldValues.Convert(e, type, ctx);
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (AssetJson.AssetPath(e) is { } path)
            return assets.Load(path, type) ?? throw new SceneFormatException($"asset \"{path}\" ({type.Name}) not found");
        if (e.ValueKind == JsonValueKind.Array && type.IsArray)
        {
            var items = e.EnumerateArray().Select(x => Convert(x, type.GetElementType()!, ctx, assets)).ToArray();
            var array = Array.CreateInstance(type.GetElementType()!, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (e.ValueKind == JsonValueKind.Array && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var x in e.EnumerateArray()) list.Add(Convert(x, type.GetGenericArguments()[0], ctx, assets));
            return list;
        }
        if (e.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type))
        {
            var record = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null
                ? Activator.CreateInstance(type)!
                : RuntimeHelpers.GetUninitializedObject(type);
            foreach (var p in e.EnumerateObject())
            {
                var m = FieldValues.FindMember(type, p.Name) ?? throw new SceneFormatException($"{type.Name} has no field \"{p.Name}\"");
                FieldValues.SetMember(record, m, Convert(p.Value, FieldValues.MemberType(m), ctx, assets));
            }
            return record;
        }
        throw new SceneFormatException($"cannot read {e.ValueKind} as {type.Name}");
    }
}
