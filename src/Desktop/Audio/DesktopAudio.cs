using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Audio;

/// <summary>
/// Plays the engine's synthesised clips on Raylib's audio device: each clip's WAV bytes become one
/// Raylib sound, loaded once; a play sets the source volume × the listener volume. Without an audio
/// device one line goes to the log and every play is dropped silently.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    private readonly Dictionary<object, Sound[]> sounds = new(ReferenceEqualityComparer.Instance);
    private const int Voices = 4;
    private readonly Dictionary<object, int> nextVoice = new(ReferenceEqualityComparer.Instance);

    private DesktopAudio(bool ready) => Ready = ready;

    public bool Ready { get; }
    public int Played { get; private set; }

    /// <summary>Opens the audio device; never throws.</summary>
    public static DesktopAudio Open()
    {
        try
        {
            AlsaQuiet.Install();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new DesktopAudio(true);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        Log.Info("Audio: no audio device, playing silently");
        return new DesktopAudio(false);
    }

    public static DesktopAudio Silent() => new(false);

    /// <summary>Plays a clip identified by <paramref name="clip"/> (its WAV bytes are asked for once).</summary>
    public void Play(object clip, Func<byte[]> wavBytes, float volume)
    {
        if (!Ready) return;
        if (!sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(wavBytes());
            sounds[clip] = voices;
        }
        if (voices.Length == 0) return;
        // A few aliases per clip, so a sound replayed quickly overlaps instead of restarting.
        nextVoice.TryGetValue(clip, out int v);
        nextVoice[clip] = (v + 1) % voices.Length;
        var s = voices[v];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        Played++;
    }

    private static Sound[] Load(byte[] wav)
    {
        Wave wave;
        fixed (byte* p = wav)
        {
            var ext = ".wav"u8;
            fixed (byte* e = ext)
            {
                Span<sbyte> z = stackalloc sbyte[5];
                for (int i = 0; i < 4; i++) z[i] = (sbyte)e[i];
                z[4] = 0;
                fixed (sbyte* zp = z) wave = Raylib.LoadWaveFromMemory(zp, p, wav.Length);
            }
        }
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error("Audio: a clip's WAV data could not be read");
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
