using System.Text.Json;

namespace Engine;

/// <summary>
/// Scene objects kept as data, to be built any number of times. A ".prefab" file uses the scene file format:
/// <c>{"objects": [...]}</c>, a single object <c>{"name": ..., "components": [...]}</c>, or a list of objects.
/// References {"ref": id} point inside the template; {"asset": path} values are loaded through the template's
/// asset source (for a bundle's template: its own bundle, then the other open bundles, then the world's assets).
/// </summary>
public sealed class SceneTemplate : EngineObject
{
    readonly SceneDefinition m_Definition;
    readonly IAssetSource? m_Assets;

    /// <summary>Reads a template; <paramref name="assets"/> null means the world's assets. Fails with
    /// SceneFormatException naming the template for bad JSON, an unknown object key or no objects.</summary>
    public SceneTemplate(string json, string name, IAssetSource? assets = null)
    {
        Name = name;
        m_Assets = assets;
        List<ObjectDefinition> objects;
        try
        {
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            var list = root.ValueKind == JsonValueKind.Array ? root
                : root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var o) ? o
                : root;
            objects = list.ValueKind == JsonValueKind.Array
                ? list.EnumerateArray().Select(ObjectDefinition.Parse).ToList()
                : [ObjectDefinition.Parse(list)];
        }
        catch (Exception e) when (e is JsonException or SceneFormatException or InvalidOperationException or FormatException)
        {
            throw new SceneFormatException($"prefab '{name}': {e.Message}", e);
        }
        if (objects.Count == 0) throw new SceneFormatException($"prefab '{name}' has no objects");
        m_Definition = new SceneDefinition(name, objects);
    }

    /// <summary>The template's objects as authored.</summary>
    public IReadOnlyList<ObjectDefinition> Objects => m_Definition.Objects;

    /// <summary>Builds live objects: a template of one object gives that object, one of several gives a new object
    /// named after the template holding them. They go under <paramref name="parent"/>, keeping their local values,
    /// or become a root of the active scene; their creation hooks run once all fields are set. Fails with
    /// SceneFormatException (nothing is left behind) for an unknown type or field, a bad reference or a missing
    /// asset, and with InvalidOperationException when no world runs or the template is destroyed.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"prefab '{Name}' is destroyed");
        if (parent is { IsDestroyed: true }) throw new ArgumentException("the parent is destroyed", nameof(parent));
        var world = parent?.SceneObject.World ?? World.Current ?? throw new InvalidOperationException("no world is running");
        // Built in a staging scene so a failure removes only what this call made.
        var staging = new Scene(Name, world);
        world.SuspendHooks();
        try
        {
            SceneLoader.Build(m_Definition, staging, world, m_Assets);
            var roots = staging.RootObjects.ToArray();
            var result = roots.Length == 1 ? roots[0] : new SceneObject(Name, world, staging);
            if (roots.Length > 1)
                foreach (var r in roots) r.Transform.SetParent(result.Transform);
            if (parent is not null) result.Transform.SetParent(parent);
            else
            {
                staging.RemoveRoot(result);
                result.SetSceneRecursive(world.ActiveScene);
                world.ActiveScene.AddRoot(result);
            }
            return result;
        }
        finally
        {
            world.ResumeHooks();
        }
    }
}
