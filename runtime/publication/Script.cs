namespace Zarvik.Runtime.Publication;

// What scripts reach of the script host: the Lua engine, script-bound behaviours and the event bridges.

[Publish(typeof(LuaEngine))]
[ScriptMethods(nameof(LuaEngine.Init), nameof(LuaEngine.GetLuaEnv), nameof(LuaEngine.InitAssetBundle), nameof(LuaEngine.AddBuildin), nameof(LuaEngine.ExecuteString),
    nameof(LuaEngine.ReloadScript), nameof(LuaEngine.LoadScript), nameof(LuaEngine.ExecuteFile), nameof(LuaEngine.AddPackagePath), nameof(LuaEngine.Update), nameof(LuaEngine.Dispose))]
[ScriptMethods(nameof(LuaEngine.GetFullPath), nameof(LuaEngine.CustomLoader))]
[ScriptReadWrite(nameof(LuaEngine.luaAssetBundle))]
[ScriptReadOnly(nameof(LuaEngine.Instance))]
static partial class LuaEngineScript;

// The environment as scripts see it (what GetLuaEnv gives): running a chunk and closing, nothing of the native state.
[Publish(typeof(LuaEnv))]
[ScriptMethods(nameof(LuaEnv.DoString), nameof(LuaEnv.Dispose))]
static partial class LuaEnvScript;

[Publish(typeof(LuaMonoBehaviour))]
[ScriptMethods(nameof(LuaMonoBehaviour.InitWrapper), nameof(LuaMonoBehaviour.Apply), nameof(LuaMonoBehaviour.OnEvent))]
[ScriptReadWrite(nameof(LuaMonoBehaviour.scriptName), nameof(LuaMonoBehaviour.goArgs), nameof(LuaMonoBehaviour.strArgs), nameof(LuaMonoBehaviour.intArgs),
    nameof(LuaMonoBehaviour.floatArgs), nameof(LuaMonoBehaviour.boolArgs), nameof(LuaMonoBehaviour.wrapper), nameof(LuaMonoBehaviour.scriptPath))]
static partial class LuaMonoBehaviourScript;

[Publish(typeof(LuaMonoBehaviour.ObjectArg))]
[ScriptConstructors]
[ScriptReadWrite(nameof(LuaMonoBehaviour.ObjectArg.name), nameof(LuaMonoBehaviour.ObjectArg.value))]
static partial class ObjectArgScript;

[Publish(typeof(LuaMonoBehaviour.StringArg))]
[ScriptConstructors]
[ScriptReadWrite(nameof(LuaMonoBehaviour.StringArg.name), nameof(LuaMonoBehaviour.StringArg.value))]
static partial class StringArgScript;

[Publish(typeof(LuaMonoBehaviour.IntArg))]
[ScriptConstructors]
[ScriptReadWrite(nameof(LuaMonoBehaviour.IntArg.name), nameof(LuaMonoBehaviour.IntArg.value))]
static partial class IntArgScript;

[Publish(typeof(LuaMonoBehaviour.FloatArg))]
[ScriptConstructors]
[ScriptReadWrite(nameof(LuaMonoBehaviour.FloatArg.name), nameof(LuaMonoBehaviour.FloatArg.value))]
static partial class FloatArgScript;

[Publish(typeof(LuaMonoBehaviour.BoolArg))]
[ScriptConstructors]
[ScriptReadWrite(nameof(LuaMonoBehaviour.BoolArg.name), nameof(LuaMonoBehaviour.BoolArg.value))]
static partial class BoolArgScript;

[Publish(typeof(LuaBridge))]
[ScriptMethods(nameof(LuaBridge.OnAnimationEvent), nameof(LuaBridge.OnPlatformEvent))]
static partial class LuaBridgeScript;

[Publish(typeof(ColliderBridge))]
[ScriptMethods(nameof(ColliderBridge.OnCollisionEnter2D))]
[ScriptReadWrite(nameof(ColliderBridge._mCollisionEnter2DFunc))]
static partial class ColliderBridgeScript;

[Publish(typeof(PlatformEventReceiver))]
[ScriptMethods(nameof(PlatformEventReceiver.OnEvent))]
static partial class PlatformEventReceiverScript;

[Publish(typeof(Utility))]
[ScriptMethods(nameof(Utility.PassEventToTarget))]
static partial class UtilityScript;

[Publish(typeof(ButtonHandler))]
[ScriptMethods(nameof(ButtonHandler.OnPointerDown), nameof(ButtonHandler.OnPointerUp))]
static partial class ButtonHandlerScript;

// Its list names the tween engine's types, which the engine's declarations publish.
[Publish(typeof(LuaBindingConfig))]
[ScriptReadWrite(nameof(LuaBindingConfig.luaCallCsharpList))]
static partial class LuaBindingConfigScript;

// Script globals the shell calls through callbacks of its own types.
[ScriptCallbacks(typeof(Launcher.FDelegate), typeof(LuaBridge.AnimationEventFunc), typeof(LuaBridge.PlatformEventFunc),
    typeof(PlatformEventReceiver.PlatformEventFunc), typeof(ColliderBridge.CollisionEnter2DFunc), typeof(LuaMonoBehaviour.ObjectNew))]
static partial class ShellCallbacks;
