using System.Reflection;

namespace Engine;

/// <summary>Builds a scene's objects from its definition. Objects and components are made first,
/// then the authored fields are set (references may point anywhere in the same scene); the creation
/// hooks run afterwards, in hierarchy order.</summary>
internal static class SceneLoader
{
    internal sealed class Context(World world, string sceneName, IAssetSource assets)
    {
        public readonly Dictionary<string, SceneObject> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Component> Components = new(StringComparer.Ordinal);
        public World World { get; } = world;
        public string SceneName { get; } = sceneName;

        /// <summary>Where {"asset": path} values come from.</summary>
        public IAssetSource Assets { get; } = assets;
    }

    /// <summary>Builds the objects into <paramref name="scene"/> while the world's creation hooks are
    /// suspended (the caller resumes them); assets come from <paramref name="assets"/>, else the world's.
    /// On failure every object made so far is removed and a SceneFormatException is thrown.</summary>
    public static void Build(SceneDefinition definition, Scene scene, World world, IAssetSource? assets = null)
    {
        var ctx = new Context(world, definition.Name, assets ?? world.Assets);
        var created = new List<(Component component, ComponentDefinition definition)>();
        try
        {
            foreach (var o in definition.Objects) Create(o, null, scene, ctx, created);
            foreach (var (component, def) in created)
                foreach (var (field, value) in def.Fields)
                    Assign(component, field, value, ctx);
        }
        catch (Exception e)
        {
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
            throw e as SceneFormatException ?? new SceneFormatException($"scene '{definition.Name}': {e.Message}", e);
        }
    }

    static SceneObject Create(ObjectDefinition def, SceneObject? parent, Scene scene, Context ctx, List<(Component, ComponentDefinition)> created)
    {
        var o = new SceneObject(def.Name, ctx.World, scene);
        if (def.Id is { } id && !ctx.Objects.TryAdd(id, o)) throw new SceneFormatException($"scene '{ctx.SceneName}': id \"{id}\" is used twice");
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = def.Position;
        o.Transform.LocalEulerAngles = def.Rotation;
        o.Transform.LocalScale = def.Scale;
        if (!def.Active) o.SetActive(false);
        foreach (var cdef in def.Components)
        {
            var type = ComponentTypes.Resolve(cdef.Type)
                ?? throw new SceneFormatException($"scene '{ctx.SceneName}': unknown component type \"{cdef.Type}\" on \"{def.Name}\"");
            var c = o.CreateComponent(type);
            if (cdef.Id is { } cid && (ctx.Objects.ContainsKey(cid) || !ctx.Components.TryAdd(cid, c)))
                throw new SceneFormatException($"scene '{ctx.SceneName}': id \"{cid}\" is used twice");
            created.Add((c, cdef));
            ctx.World.Awaken(c);
        }
        foreach (var child in def.Children) Create(child, o, scene, ctx, created);
        return o;
    }

    static void Assign(Component component, string field, System.Text.Json.JsonElement value, Context ctx)
    {
        var member = FieldValues.FindMember(component.GetType(), field)
            ?? throw new SceneFormatException($"scene '{ctx.SceneName}': {component.GetType().Name} has no field \"{field}\"");
        try
        {
            FieldValues.SetMember(component, member, FieldValues.Convert(value, FieldValues.MemberType(member), ctx));
        }
        catch (Exception e) // a value's own fault (an asset not found) names the scene, object and field too
        {
            throw new SceneFormatException($"scene '{ctx.SceneName}': field \"{field}\" of {component.GetType().Name} on \"{component.Name}\": {e.Message}", e);
        }
    }
}
