using Engine;

namespace Zarvik.Runtime;

/// <summary>Changes scenes for scripts. Lives on the object "Director" under the persistent root "Boot".</summary>
public class Director : MonoSingleton<Director>
{
    protected override void OnStart() => Application.SleepTimeout = Application.NeverSleep;

    /// <summary>Replaces every loaded scene by the scene <paramref name="name"/> at the end of this frame; objects
    /// kept alive (the boot component, "Boot" and its services) stay. Fails with ArgumentException for an unknown scene.</summary>
    public void RunScene(string name) =>
        (World.Current ?? throw new InvalidOperationException("no world is running")).LoadScene(name);

    /// <summary>The same as <see cref="RunScene"/>.</summary>
    public void PushScene(string name) => RunScene(name);
}
