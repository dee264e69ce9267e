using System.Runtime.CompilerServices;

namespace Zarvik.Runtime;

/// <summary>
/// What every state of the Lua engine holds besides the standard libraries: the built-in modules scripts may
/// require, in registration order, and every published class under <c>CS</c>. Handed to the engine when the
/// runtime is loaded, so the engine itself knows neither the modules nor the publication.
/// </summary>
static class LuaStateContents
{
    internal static readonly (string name, Action<LuaEnv> register)[] Builtins =
    [
        ("lfs", env => Native(env, "lfs")),
        ("bit", env => env.AddBuiltin("bit", BitModule.Open)),
        ("pack", env => env.AddBuiltin("pack", PackModule.Open)),
        ("rapidjson", env => env.AddBuiltin("rapidjson", RapidJsonModule.Open)),
        ("random", env => env.AddBuiltin("random", RandomModule.Open)),
        ("sproto", env => env.AddBuiltin("sproto", SprotoModule.Open)),
        ("sproto.core", env => env.AddBuiltin("sproto.core", SprotoCoreModule.Open)),
        ("lpeg", env => Native(env, "lpeg")),
        ("cjson", env => Native(env, "cjson")),
    ];

    [ModuleInitializer]
    internal static void Register() => LuaEngine.AddStateSetup(env =>
    {
        foreach (var (_, register) in Builtins) register(env);
        env.Publish(ScriptBinding.Runtime.ScriptDeclarations.All);
    });

    static void Native(LuaEnv env, string module) => env.AddBuiltin(module, NativeModules.Opener(module));
}
