using System.Numerics;
using Engine;

namespace Zarvik.Runtime;

/// <summary>The host classes scripts reach under the root table <c>CS</c>, by their full names
/// (<c>CS.Zarvik.Runtime.LuaEngine</c>, <c>CS.Engine.SceneObject</c>, <c>CS.Launcher</c>).</summary>
internal static class PublishedClasses
{
    public static readonly Type[] All =
    [
        // the shell
        typeof(Launcher),
        typeof(Config),
        typeof(LuaEngine),
        typeof(FileUtils),

        // the engine
        typeof(SceneObject),
        typeof(Transform),
        typeof(SpriteRenderer),
        typeof(RectangleRenderer),
        typeof(Camera),
        typeof(Engine.Application),
        typeof(FrameTime),
        typeof(Engine.Log),
        typeof(SettingsStore),
        typeof(Engine.Color),
        typeof(Vector2),
        typeof(Vector3),
    ];
}
