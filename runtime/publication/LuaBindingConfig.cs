using Engine;

/// <summary>Configuration of the script binding: the tween engine's types, which scripts reach under CS
/// with all their members (the extension classes' methods work as methods of the objects they extend).</summary>
public static class LuaBindingConfig
{
    public static List<Type> luaCallCsharpList =
    [
        typeof(TweenAutoPlay),
        typeof(TweenAxis),
        typeof(TweenEase),
        typeof(TweenLogLevel),
        typeof(TweenLoop),
        typeof(TweenPathMode),
        typeof(TweenPathType),
        typeof(TweenRotateMode),
        typeof(TweenScrambleMode),
        typeof(TweenKind),
        typeof(TweenUpdateMode),
        typeof(Tweens),
        typeof(VirtualTweens),
        typeof(TweenEaseFactory),
        typeof(Tweener<float>),
        typeof(Tween),
        typeof(TweenSequence),
        typeof(TweenParams),
        typeof(TweenSequenceable),
        typeof(Tweener<System.Numerics.Vector3>),
        typeof(TweenCallback),
        typeof(TweenControlExtensions),
        typeof(TweenSettingsExtensions),
        typeof(TweenShortcuts),
    ];
}
