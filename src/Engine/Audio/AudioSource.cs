using Roomlock.Engine.Audio;

namespace Roomlock.Engine;

/// <summary>What the host does with sounds: the desktop plays them, headless runs only record them.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/>.</summary>
    int Play(SoundClip clip, float volume, bool loop);
    void Stop(int handle);
    void SetListenerVolume(float volume);
}

/// <summary>One recorded play, for tests and walkthroughs.</summary>
public readonly record struct PlayRecord(string Source, string Clip, float Volume, bool OneShot, double Time);

/// <summary>The sound bank, the backend and the record of plays of one runtime.</summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;

    private AudioSystem(Runtime runtime) => this.runtime = runtime;

    public static AudioSystem For(Runtime rt)
    {
        var a = rt.Services.Get<AudioSystem>();
        if (a == null) rt.Services.Set(a = new AudioSystem(rt));
        return a;
    }

    public SoundBank? Bank { get; set; }
    public IAudioBackend? Backend { get; set; }

    /// <summary>The player's master volume, 0 … 1, applied to every play with the listener volume.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float masterVolume = 1f;
    public List<PlayRecord> Played { get; } = new();

    /// <summary>Plays are recorded always; the list is capped so a long run does not grow without end.</summary>
    public int MaxRecords { get; set; } = 10000;

    internal int Play(AudioSource src, string clip, float volume, bool loop, bool oneShot)
    {
        if (Played.Count >= MaxRecords) Played.RemoveRange(0, MaxRecords / 2);
        Played.Add(new PlayRecord(src.GameObject.Path, clip, volume, oneShot, runtime.Time.GameTime));
        if (Backend == null || Bank == null) return -1;
        try
        {
            return Backend.Play(Bank.Get(clip, runtime.Log), volume * runtime.ListenerVolume * masterVolume, loop);
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"Audio: playing {clip} failed: {ex.Message}");
            return -1;
        }
    }

    internal void Stop(int handle)
    {
        if (handle >= 0) Backend?.Stop(handle);
    }

    internal double DurationOf(string clip) =>
        Bank != null && Bank.TryGet(clip, out var c) ? c.Duration : 0.5;

    public bool WasPlayed(string clip) => Played.Exists(p => p.Clip == clip);
}

/// <summary>A sound emitter: a named clip from the sound bank, its volume, looping.</summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;

    private int handle = -1;
    private double endsAt;

    public bool IsPlaying => Loop ? endsAt > 0 : Runtime.Time.GameTime < endsAt;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (string.IsNullOrEmpty(Clip)) return;
        var audio = AudioSystem.For(Runtime);
        audio.Stop(handle);
        handle = audio.Play(this, Clip, Volume, Loop, oneShot: false);
        endsAt = Loop ? double.MaxValue : Runtime.Time.GameTime + audio.DurationOf(Clip);
    }

    /// <summary>Plays a clip over whatever this source plays.</summary>
    public void PlayOneShot(string? clip = null, float volumeScale = 1f)
    {
        clip ??= Clip;
        if (string.IsNullOrEmpty(clip)) return;
        AudioSystem.For(Runtime).Play(this, clip, Volume * volumeScale, false, oneShot: true);
    }

    public void Stop()
    {
        AudioSystem.For(Runtime).Stop(handle);
        handle = -1;
        endsAt = 0;
    }

    protected internal override void OnDestroy() => Stop();
}
