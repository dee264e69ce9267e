namespace Zarvik.Runtime;

/// <summary>
/// What scripts reach of one host class, as the binding generator writes it from the class's
/// declaration: its script-visible name and its members, each with the function that serves it.
/// </summary>
public sealed unsafe class ScriptClass(string name, Type type, ScriptMember[] members)
{
    /// <summary>The name under CS, with dots for nested classes ("Zarvik.Runtime.Updater.Manifest").</summary>
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public IReadOnlyList<ScriptMember> Members { get; } = members;
}

public enum ScriptMemberKind
{
    /// <summary>A method (or an overload set): an unmanaged-callable host function.</summary>
    Method,
    /// <summary>Reads a field or property: an unmanaged-callable host function that pushes the value (the object at 1).</summary>
    Getter,
    /// <summary>Assigns a field or property: an unmanaged-callable host function that takes the value at 3 (the object at 1).</summary>
    Setter,
    /// <summary>Creates an instance: an unmanaged-callable host function called with the class first.</summary>
    Constructor,
    /// <summary>A named constant of an enumeration.</summary>
    Constant,
}

public readonly unsafe struct ScriptMember
{
    public ScriptMember(string name, ScriptMemberKind kind, bool isStatic, IntPtr function, long constant = 0)
    {
        Name = name;
        Kind = kind;
        IsStatic = isStatic;
        Function = function;
        Constant = constant;
    }

    public string Name { get; }
    public ScriptMemberKind Kind { get; }
    public bool IsStatic { get; }
    public IntPtr Function { get; }
    public long Constant { get; }

    public static ScriptMember Method(string name, bool isStatic, delegate* unmanaged<IntPtr, int> fn) => new(name, ScriptMemberKind.Method, isStatic, (IntPtr)fn);
    public static ScriptMember Getter(string name, bool isStatic, delegate* unmanaged<IntPtr, int> fn) => new(name, ScriptMemberKind.Getter, isStatic, (IntPtr)fn);
    public static ScriptMember Setter(string name, bool isStatic, delegate* unmanaged<IntPtr, int> fn) => new(name, ScriptMemberKind.Setter, isStatic, (IntPtr)fn);
    public static ScriptMember Constructor(delegate* unmanaged<IntPtr, int> fn) => new("new", ScriptMemberKind.Constructor, true, (IntPtr)fn);
    public static ScriptMember Value(string name, long value) => new(name, ScriptMemberKind.Constant, true, IntPtr.Zero, value);
}
