/*
 * Turns Roslyn type symbols into C# text that reads a value from the Lua stack, pushes one onto
 * it, or tests whether a stack value fits a type. Each method walks its own chain of checks,
 * special cases before general ones, so the order of the branches decides the result. Reading and
 * pushing also leave requests in two dictionaries, for helper members and for callback adapters,
 * which the emitted text relies on. A caller therefore finishes its reads and pushes on one
 * instance before writing out the helpers, as the adapter writer does by building the method body
 * first.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace BindingGenerator;

/// <summary>How values of a host type are read from and pushed onto the Lua stack, as C# text.</summary>
internal sealed class TypeMap
{
    /// <summary>
    /// The global:: prefix lets the text compile in any namespace, and the nullable modifier keeps
    /// marks inside type arguments, as in List&lt;string?&gt;.
    /// </summary>
    public static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    static readonly SymbolDisplayFormat Plain = SymbolDisplayFormat.FullyQualifiedFormat
        .WithGlobalNamespaceStyle(SymbolDisplayGlobalNamespaceStyle.Omitted)
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>Element readers and enum value tables the class needs, by name.</summary>
    public readonly Dictionary<string, string> Helpers = new();

    /// <summary>Callback types used, for which adapters are written.</summary>
    public readonly Dictionary<string, INamedTypeSymbol> Callbacks = new();

    /// <summary>
    /// Strips only the outermost nullable mark, because typeof(T?) and "is T?" do not compile for
    /// reference types. An int? stays int?, since there the mark is part of the type itself. The
    /// result also serves as the key for callbacks and the base of helper names.
    /// </summary>
    public static string Code(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Full);

    /// <summary>The type as messages and the reference name it: "string", "int", "Engine.SceneObject", "string[]".</summary>
    public static string Describe(ITypeSymbol t)
    {
        // Unwraps Nullable<T> first so that the inner type gets its script name: bool? becomes
        // "boolean?".
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n) return Describe(n.TypeArguments[0]) + "?";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "boolean";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Object: return "any";
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return "bytes";
        if (IsDelegate(t)) return "function";
        return t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Plain);
    }

    public static bool IsDelegate(ITypeSymbol t) => t.TypeKind == TypeKind.Delegate;

    /// <summary>
    /// Only an explicit non-null annotation counts as non-nullable; a type from code without
    /// nullable annotations is treated as allowing nil.
    /// </summary>
    static bool Nil(ITypeSymbol t) => t.NullableAnnotation != NullableAnnotation.NotAnnotated;

    static string Mangle(string s) => new string(s.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    /// <summary>An expression reading the value at stack index <paramref name="idx"/>.</summary>
    public string Read(ITypeSymbol t, string idx, string arg, string fn)
    {
        // The parameters idx, arg and fn are source text, not values: the adapter passes "-1" and
        // "1", while an element reader passes the names of its own parameters. The emitted code
        // must have an L in scope.
        var a = $"L, {idx}, {arg}, {fn}";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"global::Zarvik.Runtime.LuaArg.Boolean({a})";
            case SpecialType.System_Int32: return $"global::Zarvik.Runtime.LuaArg.Int32({a})";
            case SpecialType.System_Int64: return $"global::Zarvik.Runtime.LuaArg.Int64({a})";
            case SpecialType.System_UInt64: return $"global::Zarvik.Runtime.LuaArg.UInt64({a})";
            case SpecialType.System_Int16: case SpecialType.System_UInt16: case SpecialType.System_Byte:
            case SpecialType.System_SByte: case SpecialType.System_UInt32:
                var k = Code(t);
                // The bounds of the target type go along with the read because the cast alone
                // would not reject a value outside them; an unchecked cast of 300 to byte gives
                // 44.
                return $"({k})global::Zarvik.Runtime.LuaArg.Integer({a}, {k}.MinValue, {k}.MaxValue, \"{Describe(t)}\")";
            case SpecialType.System_Single: return $"global::Zarvik.Runtime.LuaArg.Single({a})";
            case SpecialType.System_Double: return $"global::Zarvik.Runtime.LuaArg.Double({a})";
            case SpecialType.System_String:
                return Nil(t) ? $"global::Zarvik.Runtime.LuaArg.StringOrNil({a})" : $"global::Zarvik.Runtime.LuaArg.String({a})";
            case SpecialType.System_Object: return $"global::Zarvik.Runtime.LuaArg.Any({a})";
        }
        // Has to come before the general array branch, which would otherwise read byte[] element
        // by element. A non-nullable byte[] turns a null result into a thrown failure.
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
            return Nil(t) ? $"global::Zarvik.Runtime.LuaArg.Bytes({a})"
                : $"(global::Zarvik.Runtime.LuaArg.Bytes({a}) ?? throw global::Zarvik.Runtime.LuaArg.Fail({a}, \"string\"))";
        if (t.TypeKind == TypeKind.Enum)
        {
            var values = ValuesField((INamedTypeSymbol)t);
            bool flags = t.GetAttributes().Any(x => x.AttributeClass?.ToDisplayString() == "System.FlagsAttribute");
            return $"({Code(t)})global::Zarvik.Runtime.LuaArg.Enum({a}, \"{Describe(t)}\", {values}, {(flags ? "true" : "false")})";
        }
        // System.Type is itself a class, so it must be caught before the object branch below.
        if (t.ToDisplayString() is "System.Type" or "System.Type?")
            return $"global::Zarvik.Runtime.LuaArg.Type({a}, {(Nil(t) ? "true" : "false")}){(Nil(t) ? "" : "!")}";
        if (IsDelegate(t))
        {
            // Records the delegate so that an adapter can be written for it. The key has no outer
            // nullable mark, so Action and Action? share one entry.
            Callbacks[Code(t)] = (INamedTypeSymbol)t;
            return $"global::Zarvik.Runtime.LuaArg.Delegate<{Code(t)}>({a}, {(Nil(t) ? "true" : "false")}){(Nil(t) ? "" : "!")}";
        }
        // The emitted & takes a function pointer to the element reader, which needs a static
        // method and an unsafe context in the generated class. Arrays of higher rank fall through
        // to the last line.
        if (t is IArrayTypeSymbol arr && arr.Rank == 1)
            return $"global::Zarvik.Runtime.LuaArg.Array<{Code(arr.ElementType)}>({a}, \"{Describe(t)}\", &{ElementReader(arr.ElementType)}, {(Nil(t) ? "true" : "false")}){(Nil(t) ? "" : "!")}";
        if (t is INamedTypeSymbol { IsGenericType: true } list && list.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>")
            return $"global::Zarvik.Runtime.LuaArg.List<{Code(list.TypeArguments[0])}>({a}, \"{Describe(t)}\", &{ElementReader(list.TypeArguments[0])}, {(Nil(t) ? "true" : "false")}){(Nil(t) ? "" : "!")}";
        if (t.IsValueType && t is INamedTypeSymbol { OriginalDefinition.SpecialType: not SpecialType.System_Nullable_T } && t.TypeKind == TypeKind.Struct)
            return $"global::Zarvik.Runtime.LuaArg.Struct<{Code(t)}>({a}, \"{Describe(t)}\")";
        if (t.IsReferenceType && t.TypeKind is TypeKind.Class or TypeKind.Interface)
            return $"global::Zarvik.Runtime.LuaArg.Object<{Code(t)}>({a}, \"{Describe(t)}\", {(Nil(t) ? "true" : "false")}){(Nil(t) ? "" : "!")}";
        // Reached by Nullable<T> and multi-dimensional arrays, among others. The cast keeps the
        // nullable mark, while typeof uses the stripped form.
        return $"({t.ToDisplayString(Full)})global::Zarvik.Runtime.LuaArg.To(L, {idx}, typeof({Code(t)}), {arg}, {fn})!";
    }

    /// <summary>
    /// Nested collections recurse through Read: int[][] asks for a reader of int[], named
    /// Read_int__, whose body in turn adds Read_int.
    /// </summary>
    string ElementReader(ITypeSymbol e)
    {
        var name = "Read_" + Mangle(Code(e));
        if (!Helpers.ContainsKey(name))
        {
            Helpers[name] = ""; // guards recursion
            Helpers[name] = $"static {Code(e)} {name}(global::System.IntPtr L, int idx, int arg, string fn) => {Read(e, "idx", "arg", "fn")};";
        }
        return name;
    }

    string ValuesField(INamedTypeSymbol e)
    {
        var name = "Values_" + Mangle(Code(e));
        // Members sharing a value are merged and the rest sorted: members valued 2, 0 and 2 give {
        // 0, 2 }. Asking again for the same enum rewrites the same text.
        var values = e.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue)
            .Select(f => System.Convert.ToInt64(f.ConstantValue)).Distinct().OrderBy(v => v);
        Helpers[name] = $"static readonly long[] {name} = {{ {string.Join(", ", values)} }};";
        return name;
    }

    /// <summary>A statement pushing the value of <paramref name="expr"/>.</summary>
    public string Push(ITypeSymbol t, string expr)
    {
        // Each branch inserts expr exactly once, so an expression with side effects runs once.
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"global::Zarvik.Runtime.LuaPush.Boolean(L, {expr});";
            case SpecialType.System_Int32: case SpecialType.System_Int64: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_UInt32:
                return $"global::Zarvik.Runtime.LuaPush.Integer(L, {expr});";
            // Kept apart from the other integers because ulong, unlike them, has no implicit
            // conversion to long.
            case SpecialType.System_UInt64: return $"global::Zarvik.Runtime.LuaPush.UInt64(L, {expr});";
            case SpecialType.System_Single: case SpecialType.System_Double: return $"global::Zarvik.Runtime.LuaPush.Number(L, {expr});";
            case SpecialType.System_String: return $"global::Zarvik.Runtime.LuaPush.String(L, {expr});";
            case SpecialType.System_Object: return $"global::Zarvik.Runtime.LuaPush.Any(L, {expr});";
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return $"global::Zarvik.Runtime.LuaPush.Bytes(L, {expr});";
        // The inner parentheses make the cast cover the whole expression, as in (long)(a | b).
        if (t.TypeKind == TypeKind.Enum) return $"global::Zarvik.Runtime.LuaPush.Integer(L, (long)({expr}));";
        if (IsDelegate(t))
        {
            Callbacks[Code(t)] = (INamedTypeSymbol)t;
            return $"global::Zarvik.Runtime.LuaPush.Delegate(L, {expr});";
        }
        if (t.TypeKind == TypeKind.Struct && t is INamedTypeSymbol { OriginalDefinition.SpecialType: not SpecialType.System_Nullable_T })
            return $"global::Zarvik.Runtime.LuaPush.Struct(L, {expr});";
        // Arrays other than byte[] are pushed as objects, although Read has a branch of its own
        // for them.
        if (t.TypeKind is TypeKind.Class or TypeKind.Interface or TypeKind.Array) return $"global::Zarvik.Runtime.LuaPush.Object(L, {expr});";
        return $"global::Zarvik.Runtime.LuaPush.Any(L, {expr});";
    }

    /// <summary>A condition true when the Lua value at <paramref name="idx"/> can be the type (how overloads are told apart).</summary>
    public static string Accepts(ITypeSymbol t, string idx)
    {
        // The numbers compared below are Lua's type codes: 0 nil, 1 boolean, 3 number, 4 string, 5
        // table, 6 function, 7 userdata.
        var type = $"global::Zarvik.Runtime.LuaNative.lua_type(L, {idx})";
        // For string? the finished condition is type 4 or type 0. Conditions containing || are
        // parenthesised so that callers can join them with &&.
        string nil = Nil(t) && !t.IsValueType ? $" || {type} == 0" : "";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{type} == 1";
            case SpecialType.System_Int32: case SpecialType.System_Int64: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_UInt32: case SpecialType.System_UInt64:
                // True only for numbers Lua stores as integers: 3 passes here and also passes the
                // float test below, while 3.0 passes only the float test.
                return $"global::Zarvik.Runtime.LuaNative.lua_isinteger(L, {idx}) != 0";
            case SpecialType.System_Single: case SpecialType.System_Double: return $"{type} == 3";
            case SpecialType.System_String: return $"({type} == 4{nil})";
            case SpecialType.System_Object: return "true";
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return $"({type} == 4{nil})";
        if (t.TypeKind == TypeKind.Enum) return $"{type} == 3";
        if (IsDelegate(t)) return $"({type} == 6{nil})";
        // Elements are not inspected, so int[] and string[] accept the same tables and cannot be
        // told apart by this condition.
        if (t is IArrayTypeSymbol || t.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>") return $"({type} == 5 || {type} == 7{nil})";
        if (t.ToDisplayString() is "System.Type" or "System.Type?") return $"({type} == 5 || {type} == 7)";
        if (t.TypeKind == TypeKind.Interface) return $"({type} == 5 || global::Zarvik.Runtime.BindingState.Of(L).ObjectAt(L, {idx}) is {Code(t)}{nil})";
        return $"(global::Zarvik.Runtime.BindingState.Of(L).ObjectAt(L, {idx}) is {Code(t)}{nil})";
    }
}
