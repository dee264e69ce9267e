using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: sound sources (clips are published with the other assets).

[Publish(typeof(AudioSource))]
[ScriptMethods(nameof(AudioSource.Play), nameof(AudioSource.Pause), nameof(AudioSource.Resume), nameof(AudioSource.Stop), nameof(AudioSource.PlayOneShot))]
[ScriptReadOnly(nameof(AudioSource.IsPlaying), nameof(AudioSource.IsPaused), nameof(AudioSource.Time))]
[ScriptReadWrite(nameof(AudioSource.Clip), nameof(AudioSource.Loop), nameof(AudioSource.Volume), nameof(AudioSource.Pitch), nameof(AudioSource.PlayOnStart))]
static partial class AudioSourceScript;
