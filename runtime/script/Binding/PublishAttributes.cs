namespace Zarvik.Runtime;

// The declarations of what scripts reach. A declaration is a static partial class carrying
// [Publish(typeof(T))] and lists of T's members written with nameof, so a rename breaks the build;
// the binding generator writes the class's wrappers into it.

/// <summary>Publishes <paramref name="type"/> to scripts under CS, by its full name unless <paramref name="name"/> is given.
/// An enumeration publishes its values.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class PublishAttribute(Type type, string? name = null) : Attribute
{
    public Type Type { get; } = type;
    public string? Name { get; } = name;
}

/// <summary>Methods scripts may call (every public overload of each name), static or instance as declared.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class ScriptMethodsAttribute(params string[] names) : Attribute
{
    public string[] Names { get; } = names;
}

/// <summary>Fields and properties scripts may read.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class ScriptReadOnlyAttribute(params string[] names) : Attribute
{
    public string[] Names { get; } = names;
}

/// <summary>Fields and properties scripts may read and assign.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class ScriptReadWriteAttribute(params string[] names) : Attribute
{
    public string[] Names { get; } = names;
}

/// <summary>Events scripts may add functions to and remove them from (<c>obj.Clicked:Add(f)</c>).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class ScriptEventsAttribute(params string[] names) : Attribute
{
    public string[] Names { get; } = names;
}

/// <summary>Scripts may create instances by calling the class (every public constructor).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ScriptConstructorsAttribute : Attribute;

/// <summary>Extension methods of <paramref name="type"/> that scripts call as methods of the published class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class ScriptExtensionsAttribute(Type type, params string[] names) : Attribute
{
    public Type Type { get; } = type;
    public string[] Names { get; } = names;
}

/// <summary>Callback types the host makes from Lua functions itself (script globals it looks up), beyond those of published members.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class ScriptCallbacksAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}
