using Engine;

namespace Zarvik.Runtime;

/// <summary>The test "empty or destroyed" for engine objects; scripts have it as the method <c>IsNull</c> of every engine object.</summary>
public static class NullCheck
{
    public static bool IsNull(object? o) => o is null || o is EngineObject e && EngineObject.IsNull(e);
}
