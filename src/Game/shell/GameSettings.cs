using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The player's desktop settings, kept once for the run: the master volume, full screen and the brightness,
/// each saved under a key of its own (<see cref="SavedKeys.Settings"/>, which the preference reset keeps). The
/// master volume scales every sound; the in-game sound switch mutes on top of it.
/// </summary>
public sealed class GameSettings : Component
{
    [ResetOnRuntimeStart] public static GameSettings? instance;

    /// <summary>How much one press of a volume button changes the volume.</summary>
    public float volumeStep = 0.1f;

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            AudioSystem.For(Runtime).MasterVolume = SavedKeys.MasterVolume.GetFloat(1f);
            Brightness = ToneCurve.Clamp(SavedKeys.Brightness.GetInt(ToneCurve.Neutral));
        }
        else if (instance != this) Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public float MasterVolume => AudioSystem.For(Runtime).MasterVolume;

    /// <summary>The volume in tenths, as the settings page shows it (0 … 10).</summary>
    public int VolumeTenths => (int)MathF.Round(MasterVolume * 10f);

    public void SetMasterVolume(float volume)
    {
        var audio = AudioSystem.For(Runtime);
        audio.MasterVolume = volume;
        SavedKeys.MasterVolume.SetFloat(audio.MasterVolume);
    }

    public void VolumeUp() => SetMasterVolume(Step(+1));

    public void VolumeDown() => SetMasterVolume(Step(-1));

    // Rounded to whole steps so repeated presses land on 0 and 1 exactly.
    private float Step(int direction)
    {
        float step = volumeStep > 0f && float.IsFinite(volumeStep) ? volumeStep : 0.1f;
        return MathF.Round(MasterVolume / step + direction) * step;
    }

    /// <summary>The brightness step (<see cref="ToneCurve"/>) the renderer draws with.</summary>
    public int Brightness { get; private set; } = ToneCurve.Neutral;

    /// <summary>The step in force: the kept settings' own, neutral in a scene without them.</summary>
    public static int CurrentBrightness => instance is { IsDestroyed: false } s ? s.Brightness : ToneCurve.Neutral;

    public void SetBrightness(int step)
    {
        Brightness = ToneCurve.Clamp(step);
        SavedKeys.Brightness.SetInt(Brightness);
    }

    public void BrightnessUp() => SetBrightness(Brightness + 1);

    public void BrightnessDown() => SetBrightness(Brightness - 1);

    public bool IsFullScreen => FullScreenOption.instance?.IsFullScreen ?? false;

    public void ToggleFullScreen()
    {
        if (FullScreenOption.instance != null) FullScreenOption.instance.Toggle();
        else Log.Info("GameSettings: no full-screen option in this scene");
    }
}
