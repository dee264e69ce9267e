using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// A component whose behaviour is a Lua module. When created it requires <see cref="scriptPath"/>, asks the
/// global table <see cref="scriptName"/> for a new script object bound to its scene object, hands it the
/// authored arguments, and from then on forwards its lifecycle to it.
/// </summary>
public class LuaMonoBehaviour : Behaviour
{
    public string scriptName = "";
    public ObjectArg[] goArgs = [];
    public StringArg[] strArgs = [];
    public IntArg[] intArgs = [];
    public FloatArg[] floatArgs = [];
    public BoolArg[] boolArgs = [];
    public ILuaWrapper? wrapper;
    public string scriptPath = "";

    /// <summary>True when the script object lives in a Lua state that has been closed since it was bound (a state
    /// the boot component replaced at start-up): no call can reach it any more.</summary>
    public bool BoundInClosedState => wrapper is LuaTableWrapper { Table.State.IsClosed: true };

    /// <summary>The script object as the host sees it: each operation calls the table's function of the same name.</summary>
    public interface ILuaWrapper
    {
        void onAwake();
        void onStart();
        void onUpdate(float dt);
        void onExit();
        void onDestroy();
        void onRenderImage(RenderTarget src, RenderTarget dst);
        void onEvent(string s);
        Dictionary<string, string> __attribs();
        void setIntArg(string name, int value);
        int getIntArg(string name);
        void setFloatArg(string name, float value);
        float getFloatArg(string name);
        void setObjectArg(string name, EngineObject? value);
        EngineObject? getObjectArg(string name);
        void setStringArg(string name, string value);
        string getStringArg(string name);
        void setBoolArg(string name, bool value);
        bool getBoolArg(string name);
        object? this[int index] { get; set; }
    }

    /// <summary>The module's constructor: takes the scene object, returns its script object.</summary>
    public delegate ILuaWrapper ObjectNew(SceneObject go);

    [Serializable]
    public class ObjectArg(string name, EngineObject? value)
    {
        public string name = name;
        public EngineObject? value = value;
    }

    [Serializable]
    public class StringArg(string name, string value)
    {
        public string name = name;
        public string value = value;
    }

    [Serializable]
    public class IntArg(string name, int value)
    {
        public string name = name;
        public int value = value;
    }

    [Serializable]
    public class FloatArg(string name, float value)
    {
        public string name = name;
        public float value = value;
    }

    [Serializable]
    public class BoolArg(string name, bool value)
    {
        public string name = name;
        public bool value = value;
    }

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(scriptName)) InitWrapper();
        Apply();
    }

    /// <summary>Binds the component to a new script object and calls its onAwake. A failure (module missing
    /// or failing, no table or no new, new failing or returning nothing, onAwake failing) writes
    /// <see cref="scriptName"/> as an error line and reaches the caller.</summary>
    public void InitWrapper()
    {
        try
        {
            var env = LuaEngine.Instance.GetLuaEnv() ?? throw new InvalidOperationException("the Lua engine has no Lua state");
            // in debug mode the module runs again on every binding
            if (env.GetGlobal("DEBUG_MODE") is true) env.Unload(scriptPath);
            env.Require(scriptPath);
            var create = LuaTableWrapper.Constructor(env, scriptName + ".new");
            wrapper = create(SceneObject);
            wrapper.onAwake();
        }
        catch (Exception)
        {
            Log.Error(scriptName);
            throw;
        }
    }

    /// <summary>Hands the authored arguments to the script object: ints, strings, floats, objects, then booleans.</summary>
    public void Apply()
    {
        if (wrapper is null) return;
        foreach (var a in intArgs ?? []) wrapper.setIntArg(a.name, a.value);
        foreach (var a in strArgs ?? []) wrapper.setStringArg(a.name, a.value);
        foreach (var a in floatArgs ?? []) wrapper.setFloatArg(a.name, a.value);
        foreach (var a in goArgs ?? []) wrapper.setObjectArg(a.name, a.value);
        foreach (var a in boolArgs ?? []) wrapper.setBoolArg(a.name, a.value);
    }

    /// <summary>Forwards a text event to the script object's onEvent, if bound.</summary>
    public void OnEvent(string s) => wrapper?.onEvent(s);

    protected override void OnStart() => wrapper?.onStart();

    public override void Update()
    {
        if (Input.BackReleased) wrapper?.onExit();
    }

    protected override void OnDestroy() => wrapper?.onDestroy();

    protected override void OnAfterRender(RenderTarget source, RenderTarget destination) => wrapper?.onRenderImage(source, destination);
}
