using Engine;

namespace Zarvik.Runtime;

/// <summary>Fills the rich-text label of its scene object from the scripts' own text table: <see cref="UpdateText"/>
/// shows the string at the Lua path "Text." + <see cref="key"/> (the key may hold dots).</summary>
public class LuaLocalization : Behaviour
{
    public string key = "";
    RichTextLabel? text;

    protected override void OnStart() => text = GetComponent<RichTextLabel>();

    /// <summary>Shows the text at Text.<see cref="key"/>; with no string there the label keeps its text and a warning
    /// is logged. Fails with InvalidOperationException when the scene object has no rich-text label or there is no
    /// Lua state, with LuaScriptError when a metamethod on the path raises.</summary>
    public void UpdateText()
    {
        text ??= GetComponent<RichTextLabel>();
        if (text is null) throw new InvalidOperationException($"{this}: its scene object has no rich-text label");
        var env = LuaEngine.Instance.GetLuaEnv() ?? throw new InvalidOperationException("LuaLocalization: the Lua engine has no Lua state");
        var path = "Text." + key;
        if (env.GetPath(path) is string value) text.Text = value;
        else Log.Warning($"{this}: there is no text at {path}");
    }
}
