namespace Zarvik.Runtime;

/// <summary>What scripts may reach of one host class: its instance and static members by name.
/// A class published with <see cref="AllMembers"/> shows every public member (the engine's own classes).</summary>
public sealed class PublishedClass
{
    public PublishedClass(Type type, string? scriptName = null)
    {
        Type = type;
        ScriptName = scriptName ?? (type.FullName ?? type.Name).Replace('+', '.');
    }

    public Type Type { get; }

    /// <summary>The name under CS, with dots for nested classes ("Zarvik.Runtime.LuaMonoBehaviour.IntArg").</summary>
    public string ScriptName { get; }

    public bool AllMembers { get; private set; }

    public bool Constructible { get; private set; }

    internal Dictionary<string, MemberAccess> Instance { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, MemberAccess> Static { get; } = new(StringComparer.Ordinal);

    public PublishedClass Everything()
    {
        AllMembers = true;
        Constructible = true;
        return this;
    }

    /// <summary>Scripts may create instances (call the class).</summary>
    public PublishedClass New()
    {
        Constructible = true;
        return this;
    }

    public PublishedClass Methods(params string[] names) => Add(Instance, MemberAccess.Method, names);

    public PublishedClass StaticMethods(params string[] names) => Add(Static, MemberAccess.Method, names);

    /// <summary>Instance fields or properties scripts may read and assign.</summary>
    public PublishedClass ReadWrite(params string[] names) => Add(Instance, MemberAccess.ReadWrite, names);

    public PublishedClass ReadOnly(params string[] names) => Add(Instance, MemberAccess.ReadOnly, names);

    public PublishedClass StaticReadWrite(params string[] names) => Add(Static, MemberAccess.ReadWrite, names);

    public PublishedClass StaticReadOnly(params string[] names) => Add(Static, MemberAccess.ReadOnly, names);

    /// <summary>Events scripts may add a Lua function to and remove it from.</summary>
    public PublishedClass Events(params string[] names) => Add(Instance, MemberAccess.Event, names);

    PublishedClass Add(Dictionary<string, MemberAccess> into, MemberAccess access, string[] names)
    {
        foreach (var n in names) into[n] = access;
        return this;
    }
}

public enum MemberAccess
{
    Method,
    ReadWrite,
    ReadOnly,
    Event,
}
