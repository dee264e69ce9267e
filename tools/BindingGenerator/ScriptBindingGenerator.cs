using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace BindingGenerator;

/// <summary>
/// Writes the script binding from the publication declarations of a compilation: each declaration's
/// wrappers into its own partial class, and one <c>ScriptDeclarations</c> class per assembly with every
/// declared class, the adapters of the callback types they use, and the reference of what scripts reach.
/// </summary>
[Generator]
public sealed class ScriptBindingGenerator : IIncrementalGenerator
{
    sealed record Written(string Hint, string Source, string ClassName, string Reference, ImmutableArray<(string code, string source)> Adapters, ImmutableArray<Diagnostic> Diagnostics);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var declarations = context.SyntaxProvider.ForAttributeWithMetadataName("Zarvik.Runtime.PublishAttribute",
            static (node, _) => node is ClassDeclarationSyntax,
            static (c, _) => Write((INamedTypeSymbol)c.TargetSymbol, c.Attributes[0]));
        var callbacks = context.SyntaxProvider.ForAttributeWithMetadataName("Zarvik.Runtime.ScriptCallbacksAttribute",
            static (node, _) => node is ClassDeclarationSyntax,
            static (c, _) => c.Attributes.SelectMany(a => a.ConstructorArguments.SelectMany(v => v.Kind == TypedConstantKind.Array ? v.Values : ImmutableArray.Create(v)))
                .Select(v => v.Value).OfType<INamedTypeSymbol>().Select(t => (TypeMap.Code(t), Adapter(t))).ToImmutableArray());

        context.RegisterSourceOutput(declarations, static (spc, w) =>
        {
            foreach (var d in w.Diagnostics) spc.ReportDiagnostic(d);
            spc.AddSource(w.Hint, w.Source);
        });

        var all = declarations.Collect().Combine(callbacks.Collect()).Combine(context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly"));
        context.RegisterSourceOutput(all, static (spc, x) => spc.AddSource("ScriptDeclarations.g.cs", Registry(x.Left.Left, x.Left.Right, x.Right)));
    }

    static Written Write(INamedTypeSymbol decl, AttributeData publish)
    {
        var type = (INamedTypeSymbol)publish.ConstructorArguments[0].Value!;
        var name = publish.ConstructorArguments.Length > 1 ? publish.ConstructorArguments[1].Value as string : null;
        var writer = new ClassWriter(decl, type, name);
        var source = writer.Write();
        var adapters = writer.Callbacks.Select(kv => (kv.Key, Adapter(kv.Value))).ToImmutableArray();
        var full = decl.ToDisplayString();
        return new Written(full + ".g.cs", source, "global::" + full, writer.Reference(), adapters, writer.Diagnostics.ToImmutableArray());
    }

    static string Mangle(string s) => new string(s.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    /// <summary>An adapter class turning a Lua function into a <paramref name="d"/>, or "" when the type has ref parameters.</summary>
    static string Adapter(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod;
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None)) return "";
        var map = new TypeMap();
        var code = TypeMap.Code(d);
        var cls = "Adapter_" + Mangle(code);
        var b = new StringBuilder();
        var parameters = string.Join(", ", invoke.Parameters.Select((p, i) => $"{TypeMap.Code(p.Type)} a{i}"));
        var body = new StringBuilder();
        for (int i = 0; i < invoke.Parameters.Length; i++) body.AppendLine("            " + map.Push(invoke.Parameters[i].Type, "a" + i));
        bool result = !invoke.ReturnsVoid;
        body.AppendLine($"            Call(L, {invoke.Parameters.Length}, {(result ? 1 : 0)}, top);");
        if (result)
            body.AppendLine($"            return global::Zarvik.Runtime.LuaNative.lua_type(L, -1) == 0 ? default! : {map.Read(invoke.ReturnType, "-1", "1", "\"result\"")};");
        b.AppendLine($"    sealed unsafe class {cls} : global::Zarvik.Runtime.LuaCallback");
        b.AppendLine("    {");
        b.AppendLine($"        {cls}(global::Zarvik.Runtime.BindingState s, global::System.IntPtr L, int i) : base(s, L, i) {{ }}");
        b.AppendLine($"        public static {code} Make(global::Zarvik.Runtime.BindingState s, global::System.IntPtr L, int i) => new {cls}(s, L, i).Invoke;");
        foreach (var h in map.Helpers.Values) b.AppendLine("        " + h);
        b.AppendLine($"        {(result ? TypeMap.Code(invoke.ReturnType) : "void")} Invoke({parameters})");
        b.AppendLine("        {");
        b.AppendLine("            int top = Begin(out var L);");
        b.AppendLine("            try");
        b.AppendLine("            {");
        b.Append(body.ToString().Replace("\n            ", "\n                ").Insert(0, "    "));
        b.AppendLine("            }");
        b.AppendLine("            finally");
        b.AppendLine("            {");
        b.AppendLine("                End(L, top);");
        b.AppendLine("            }");
        b.AppendLine("        }");
        b.AppendLine("    }");
        b.AppendLine($"    //register {code} {cls}");
        return b.ToString();
    }

    static string Registry(ImmutableArray<Written> written, ImmutableArray<ImmutableArray<(string code, string source)>> callbacks, string assembly)
    {
        var adapters = new SortedDictionary<string, string>();
        foreach (var (code, source) in written.SelectMany(w => w.Adapters).Concat(callbacks.SelectMany(c => c)))
            if (source.Length > 0) adapters[code] = source;
        var ordered = written.OrderBy(w => w.ClassName, System.StringComparer.Ordinal).ToList();

        var b = new StringBuilder();
        b.AppendLine("// <auto-generated>written by the script binding generator; do not edit</auto-generated>");
        b.AppendLine("#nullable enable");
        b.AppendLine("#pragma warning disable CS0618, CS8600, CS8601, CS8602, CS8603, CS8604, CS8619, CS8625");
        b.AppendLine($"namespace ScriptBinding.{Mangle(assembly)};");
        b.AppendLine("/// <summary>Every class this assembly publishes to scripts, and the callback adapters they use.</summary>");
        b.AppendLine("internal static class ScriptDeclarations");
        b.AppendLine("{");
        b.AppendLine("    public static global::Zarvik.Runtime.ScriptClass[] All => new global::Zarvik.Runtime.ScriptClass[]");
        b.AppendLine("    {");
        foreach (var w in ordered) b.AppendLine($"        {w.ClassName}.Class,");
        b.AppendLine("    };");
        b.AppendLine();
        b.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        b.AppendLine("    internal static void RegisterAdapters()");
        b.AppendLine("    {");
        foreach (var kv in adapters) b.AppendLine($"        global::Zarvik.Runtime.DelegateAdapters.Register<{kv.Key}>(Adapter_{Mangle(kv.Key)}.Make);");
        b.AppendLine("    }");
        b.AppendLine();
        var reference = string.Join("\n", ordered.OrderBy(w => w.Reference, System.StringComparer.Ordinal).Select(w => w.Reference));
        b.AppendLine("    /// <summary>The reference of every published class, in markdown.</summary>");
        b.AppendLine("    public const string Reference = " + Literal(reference) + ";");
        foreach (var kv in adapters) b.Append(kv.Value.Replace($"    //register {kv.Key} Adapter_{Mangle(kv.Key)}\r\n", "").Replace($"    //register {kv.Key} Adapter_{Mangle(kv.Key)}\n", ""));
        b.AppendLine("}");
        return b.ToString();
    }

    static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "\\n") + "\"";
}
