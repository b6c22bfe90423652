using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A named sound bank: plays a short sound by name on its object's audio source. Its switch is its own,
/// apart from the game's sound switch (which mutes everything through the listener volume) and is not saved.
/// </summary>
public sealed class AudioManager : GameComponent, ISingleInstance
{
    public string[] soundNames = Array.Empty<string>();
    /// <summary>Clips of the sound bank, one per name; an empty entry plays nothing.</summary>
    public string[] audioClips = Array.Empty<string>();
    public bool soundEnabled = true;

    protected override void Awake()
    {
        if (AudioManager.instance is null or { IsDestroyed: true })
        {
            Runtime.SetInstance<AudioManager>(this);
            if (soundNames.Length != audioClips.Length)
                Log.Error($"AudioManager on {GameObject.Path}: {soundNames.Length} sound names but {audioClips.Length} clips");
        }
        else if (AudioManager.instance != this) Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (AudioManager.instance == this) Runtime.SetInstance<AudioManager>(null);
    }

    public void soundOnOff(bool on) => soundEnabled = on;

    /// <summary>Plays the named sound once (the last entry of that name wins); an unknown name plays nothing.</summary>
    public void playSound(string name)
    {
        if (!soundEnabled) return;
        int found = -1;
        for (int i = 0; i < audioClips.Length; i++)
            if (i < soundNames.Length && soundNames[i] == name) found = i;
        if (found < 0 || string.IsNullOrEmpty(audioClips[found])) return;
        var source = GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Error($"AudioManager on {GameObject.Path}: no audio source to play \"{name}\"");
            return;
        }
        source.PlayOneShot(audioClips[found]);
    }
}
