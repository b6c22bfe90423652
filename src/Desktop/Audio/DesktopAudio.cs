using Raylib_cs;
using Roomlock.Engine;
using Roomlock.Engine.Audio;

namespace Roomlock.Desktop.Audio;

/// <summary>
/// Plays the engine's synthesised clips on Raylib's audio device (the engine's audio backend): each
/// clip's WAV bytes become one Raylib sound, loaded once, with a few aliases so quick repeats overlap.
/// The volume a play gets is already the source's volume × the listener volume. Without an audio
/// device one line goes to the log and every play is dropped (the engine still records it).
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend, IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<SoundClip, Sound[]> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundClip, int> nextVoice = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Sound, bool Loop)> playing = new();
    private readonly List<int> finished = new();
    private int nextHandle;

    private readonly Log log;

    private DesktopAudio(bool ready, Log log)
    {
        Ready = ready;
        this.log = log;
    }

    public bool Ready { get; }
    public int Played { get; private set; }

    /// <summary>Opens the audio device; never throws.</summary>
    public static DesktopAudio Open(Log log)
    {
        try
        {
            AlsaQuiet.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady()) return new DesktopAudio(true, log);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        log.Info("Audio: no audio device, playing silently");
        return new DesktopAudio(false, log);
    }

    public static DesktopAudio Silent(Log log) => new(false, log);

    public int Play(SoundClip clip, float volume, bool loop)
    {
        if (!Ready) return -1;
        if (!sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip.ToWav16());
            sounds[clip] = voices;
        }
        if (voices.Length == 0) return -1;
        nextVoice.TryGetValue(clip, out int v);
        nextVoice[clip] = (v + 1) % voices.Length;
        var s = voices[v];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        Played++;
        int handle = ++nextHandle;
        playing[handle] = (s, loop);
        return handle;
    }

    public void Stop(int handle)
    {
        if (playing.Remove(handle, out var p)) Raylib.StopSound(p.Sound);
    }

    /// <summary>The engine applies the listener volume to each play; the device's master volume stays at 1.</summary>
    public void SetListenerVolume(float volume)
    {
        if (Ready) Raylib.SetMasterVolume(1f);
    }

    /// <summary>Once a frame: restarts looping sounds that ended, forgets finished ones.</summary>
    /// <summary>A looping sound plays: it is started again by <see cref="Update"/> when it ends, so that must come often.</summary>
    public bool Looping
    {
        get
        {
            foreach (var p in playing.Values)
                if (p.Loop) return true;
            return false;
        }
    }

    public void Update()
    {
        if (!Ready || playing.Count == 0) return;
        finished.Clear();
        foreach (var (h, p) in playing)
        {
            if (Raylib.IsSoundPlaying(p.Sound)) continue;
            if (p.Loop) Raylib.PlaySound(p.Sound);
            else finished.Add(h);
        }
        foreach (var h in finished) playing.Remove(h);
    }

    private Sound[] Load(byte[] wav)
    {
        Wave wave;
        sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        fixed (byte* p = wav) wave = Raylib.LoadWaveFromMemory(ext, p, wav.Length);
        if (!Raylib.IsWaveValid(wave))
        {
            log.Error("Audio: a clip's WAV data could not be read");
            return Array.Empty<Sound>();
        }
        var first = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var voices = new Sound[Voices];
        voices[0] = first;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(first);
        return voices;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in sounds.Values)
        {
            for (int i = 1; i < v.Length; i++) Raylib.UnloadSoundAlias(v[i]);
            if (v.Length > 0) Raylib.UnloadSound(v[0]);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Without a sound card, ALSA prints a dozen configuration errors to standard error while Raylib looks
/// for a device. A no-op error handler keeps the game's one "no audio device" line readable.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // The C handler is variadic; ignoring the extra arguments is safe for the callee.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }
}
