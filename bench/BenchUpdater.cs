using Engine;
using Zarvik.Runtime;

namespace Bench;

/// <summary>An updater on a world of its own, with the engine log off, as benchmarks of the update run need it.</summary>
public sealed class BenchUpdater : IDisposable
{
    readonly World m_World = new();

    public BenchUpdater()
    {
        Log.Enabled = false;
        Engine.Application.IsPlaying = true;
        World.Current = m_World;
        SettingsStore.Shared = new SettingsStore(null);
        Updater = Updater.Instance!;
    }

    public Updater Updater { get; }

    public void Dispose()
    {
        Updater.DestroySelf();
        m_World.Shutdown();
        if (World.Current == m_World) World.Current = null;
        Log.Enabled = true;
    }
}
