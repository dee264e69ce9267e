using Engine;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the engine's audio commands through Raylib's audio device: one sound per clip (decoded from its
/// bytes when first played) and an alias of it per voice, so sources of one clip play side by side. The
/// device opens with the first command; under --headless, or when no device opens, every command is
/// dropped after one note on standard error. Sounds of destroyed clips are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed class SoundPlayer(bool headless) : IDisposable
{
    sealed class Voice(AudioClip clip, Sound sound)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Sound = sound;
        public bool Loop;
        public bool Paused;
    }

    readonly Dictionary<AudioClip, Sound?> m_Clips = new(ReferenceEqualityComparer.Instance); // null: could not be decoded
    readonly Dictionary<int, Voice> m_Voices = new();
    readonly List<Voice> m_OneShots = new();
    bool m_Opened;
    bool m_Silent = headless;
    bool m_Noted;

    public void Run(IReadOnlyList<AudioCommand> commands)
    {
        if (commands.Count > 0 && !Open()) return;
        if (!m_Opened) return;
        foreach (var c in commands) Apply(c);
        foreach (var (id, v) in m_Voices.ToArray())
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else Remove(id);
        }
        foreach (var v in m_OneShots.ToArray())
            if (!Raylib.IsSoundPlaying(v.Sound)) { Raylib.UnloadSoundAlias(v.Sound); m_OneShots.Remove(v); }
    }

    /// <summary>Frees the sounds of destroyed clips, stopping what plays them.</summary>
    public void Sweep()
    {
        foreach (var (clip, sound) in m_Clips.ToArray())
        {
            if (!clip.IsDestroyed) continue;
            foreach (var (id, v) in m_Voices.ToArray()) if (v.Clip == clip) Remove(id);
            foreach (var v in m_OneShots.ToArray()) if (v.Clip == clip) { Raylib.UnloadSoundAlias(v.Sound); m_OneShots.Remove(v); }
            if (sound is { } s) Raylib.UnloadSound(s);
            m_Clips.Remove(clip);
        }
    }

    public void Dispose()
    {
        if (!m_Opened) return;
        foreach (var id in m_Voices.Keys.ToArray()) Remove(id);
        foreach (var v in m_OneShots) Raylib.UnloadSoundAlias(v.Sound);
        m_OneShots.Clear();
        foreach (var s in m_Clips.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        m_Clips.Clear();
        Raylib.CloseAudioDevice();
        m_Opened = false;
    }

    bool Open()
    {
        if (m_Opened) return true;
        if (!m_Silent)
        {
            AlsaErrors.Silence();
            Quietly(() => { Raylib.InitAudioDevice(); return 0; });
            if (Raylib.IsAudioDeviceReady()) return m_Opened = true;
            m_Silent = true;
        }
        if (!m_Noted)
        {
            m_Noted = true;
            Console.Error.WriteLine(headless ? "note: --headless: sounds are not played" : "note: no audio device could be opened: sounds are not played");
        }
        return false;
    }

    void Apply(AudioCommand c)
    {
        m_Voices.TryGetValue(c.Voice, out var voice);
        switch (c.Kind)
        {
            case AudioCommandKind.Play:
                if (voice is not null && voice.Clip != c.Clip) { Remove(c.Voice); voice = null; }
                voice ??= NewVoice(c.Clip!);
                if (voice is null) return;
                m_Voices[c.Voice] = voice;
                Set(voice, c);
                voice.Paused = false;
                Raylib.PlaySound(voice.Sound);
                break;
            case AudioCommandKind.PlayOneShot:
                if (NewVoice(c.Clip!) is not { } shot) return;
                Set(shot, c);
                m_OneShots.Add(shot);
                Raylib.PlaySound(shot.Sound);
                break;
            case AudioCommandKind.Pause when voice is not null:
                voice.Paused = true;
                Raylib.PauseSound(voice.Sound);
                break;
            case AudioCommandKind.Resume when voice is not null:
                voice.Paused = false;
                Raylib.ResumeSound(voice.Sound);
                break;
            case AudioCommandKind.Stop when voice is not null:
                Remove(c.Voice);
                break;
            case AudioCommandKind.Change when voice is not null:
                Set(voice, c);
                break;
        }
    }

    static void Set(Voice v, AudioCommand c)
    {
        v.Loop = c.Loop;
        Raylib.SetSoundVolume(v.Sound, c.Volume);
        Raylib.SetSoundPitch(v.Sound, c.Pitch);
    }

    Voice? NewVoice(AudioClip clip)
    {
        if (clip.IsDestroyed) return null;
        if (!m_Clips.TryGetValue(clip, out var sound)) m_Clips[clip] = sound = Decode(clip);
        return sound is { } s ? new Voice(clip, Raylib.LoadSoundAlias(s)) : null;
    }

    void Remove(int id)
    {
        var v = m_Voices[id];
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        m_Voices.Remove(id);
    }

    static Sound? Decode(AudioClip clip)
    {
        var wave = Quietly(() => Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data));
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"[Audio] the clip {clip.Name} ({clip.Format}) could not be decoded: it stays silent");
            return null;
        }
        if (wave.SampleRate > 0 && wave.SampleCount > 0) clip.ReportDecodedLength((float)wave.SampleCount / wave.SampleRate);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>Runs a Raylib call without its trace lines: they go to standard output, where the scripts'
    /// lines go, and the failures they tell of are reported here once, on standard error or in the log.</summary>
    static T Quietly<T>(Func<T> call)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { return call(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }
}
