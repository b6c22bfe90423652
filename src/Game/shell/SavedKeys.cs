using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>Where a saved key lives: the plain preference store, or the obscuring layer over it.</summary>
public enum KeyStore { Plain, Obscured }

/// <summary>The kind of value a saved key holds.</summary>
public enum KeyValueKind { Int, Text, Float }

/// <summary>
/// One key of the saved preferences with its store and value kind. Every reader and writer of the
/// game goes through these, so the name, the store and the format are written once
/// (<see cref="SavedKeys"/> lists them all).
/// <para>
/// Reads never fail: an absent key gives the default; an integer key that holds a text (a hand-edited
/// or older file) reads the text's number, or 0 when it is none; a float read as an integer is
/// truncated. Writes are flushed by the end of the frame unless the preferences are saved at once.
/// </para>
/// </summary>
public sealed class SavedKey
{
    private readonly PlayerPrefs prefs;

    /// <param name="prefs">the preferences of the runtime the key reads and writes</param>
    public SavedKey(PlayerPrefs prefs, string name, KeyStore store, KeyValueKind kind, string meaning)
    {
        this.prefs = prefs;
        Name = name;
        Store = store;
        Kind = kind;
        Meaning = meaning;
    }

    public string Name { get; }
    public KeyStore Store { get; }
    public KeyValueKind Kind { get; }
    public string Meaning { get; }

    private PrefsStore Plain => prefs.Store;

    /// <summary>Whether the key exists (for an obscured key: its own entry or the plain one it falls back to).</summary>
    public bool Exists => Store == KeyStore.Obscured ? prefs.Obscured.HasKey(Name) : Plain.HasKey(Name);

    public int GetInt(int def = 0)
    {
        if (Store == KeyStore.Obscured) return prefs.Obscured.GetInt(Name, def);
        var store = Plain;
        switch (store.KindOf(Name))
        {
            case null: return def;
            case PrefsKind.Int: return store.GetInt(Name, def);
            case PrefsKind.String:
                var text = store.GetString(Name);
                return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            default:
                float f = store.GetFloat(Name);
                return float.IsFinite(f) ? (int)Math.Clamp(f, int.MinValue, int.MaxValue) : 0;
        }
    }

    public void SetInt(int value)
    {
        if (Store == KeyStore.Obscured) prefs.Obscured.SetInt(Name, value);
        else Plain.SetInt(Name, value);
    }

    /// <summary>The text of a text key; an integer or float entry reads as its decimal form.</summary>
    public string GetText(string def = "")
    {
        var store = Plain;
        return store.KindOf(Name) switch
        {
            null => def,
            PrefsKind.String => store.GetString(Name, def),
            PrefsKind.Int => store.GetInt(Name).ToString(CultureInfo.InvariantCulture),
            _ => store.GetFloat(Name).ToString(CultureInfo.InvariantCulture),
        };
    }

    public void SetText(string value) => Plain.SetString(Name, value);

    /// <summary>The value of a float key; an integer entry reads as itself, a text as its number or the default.</summary>
    public float GetFloat(float def = 0f)
    {
        var store = Plain;
        return store.KindOf(Name) switch
        {
            null => def,
            PrefsKind.Float => store.GetFloat(Name, def),
            PrefsKind.Int => store.GetInt(Name),
            _ => float.TryParse(store.GetString(Name).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : def,
        };
    }

    public void SetFloat(float value) => Plain.SetFloat(Name, value);

    public void Delete()
    {
        if (Store == KeyStore.Obscured) Plain.DeleteKey(ObscuredPrefs.StoreKey(Name));
        else Plain.DeleteKey(Name);
    }

    public override string ToString() => $"\"{Name}\" ({Store}, {Kind})";
}

/// <summary>
/// Every key the game saves, named once, with its store and kind, over one runtime's preferences (inside a
/// game component: <c>SavedKeys</c>; elsewhere <see cref="Of"/>). Keys the game only deletes or only keeps
/// across a reset are listed too, so that nothing in the file is unaccounted for.
/// </summary>
public sealed class SavedKeys(PlayerPrefs prefs)
{
    private readonly PlayerPrefs prefs = prefs;

    /// <summary>The keys over the runtime's preferences, made on first use.</summary>
    public static SavedKeys Of(Runtime rt)
    {
        var keys = rt.Services.Get<SavedKeys>();
        if (keys == null) rt.Services.Set(keys = new SavedKeys(rt.Prefs));
        return keys;
    }

    private static SavedKey PlainInt(PlayerPrefs p, string name, string meaning) => new(p, name, KeyStore.Plain, KeyValueKind.Int, meaning);
    private static SavedKey PlainText(PlayerPrefs p, string name, string meaning) => new(p, name, KeyStore.Plain, KeyValueKind.Text, meaning);

    // ---- standard rooms and the tutorial ----

    /// <summary>Build index of the furthest scene the player may start; absent for a new player.</summary>
    public readonly SavedKey Level = PlainInt(prefs, "Level", "build index of the furthest scene the player may start");
    public readonly SavedKey BL = PlainInt(prefs, "BL", "1: the player comes back from the side room");
    public readonly SavedKey FindBL = PlainInt(prefs, "FindBL", "1: the side room has been visited");
    public readonly SavedKey Prison = PlainInt(prefs, "Prison", "1: the Horror chapter has been finished");
    public readonly SavedKey FirsPL = PlainInt(prefs, "FirsPL", "1: the room before the Horror chapter's last was finished for the first time");
    public readonly SavedKey BreackLevels = PlainInt(prefs, "BreackLevels", "never written; deleted by one room's finish");
    /// <summary>1 once the player has looked around in a room that shows the look-around tip.</summary>
    public readonly SavedKey LookTipDone = PlainInt(prefs, "Tips.LookAround", "1: the player has looked around; the look-around tip is not shown again");

    // ---- the Prison ----

    public readonly SavedKey Gadget_number = PlainInt(prefs, "Gadget_number", "Prison: index of the current item (0–16)");
    public readonly SavedKey Used = PlainInt(prefs, "Used", "Prison: 1 when the current item has been used");
    public readonly SavedKey FirstTaken = PlainInt(prefs, "FirstTaken", "Prison: 1 once an item has been taken");
    public readonly SavedKey Switches = PlainText(prefs, "Switches", "Prison: one \"1\"/\"0\" per switch in switch order");
    public readonly SavedKey CodeBarsOk = PlainInt(prefs, "CodeBarsOk", "Prison: 1 when the code bars are solved");
    public readonly SavedKey PasswordBrocken = PlainInt(prefs, "PasswordBrocken", "Prison: 1 when the password has been entered");
    public readonly SavedKey WasInPrison = PlainInt(prefs, "WasInPrison", "1: the Prison has been finished at least once");
    public readonly SavedKey PrisonIsNotNew = PlainInt(prefs, "PrisonIsNotNew", "1: the Prison has been opened");
    /// <summary>
    /// Where the player stands in the Prison, written at every arrival at a jump point: "P I U Y X", the
    /// point's index, the saved "Gadget_number" and "Used" at that moment (I is -1 before the first take),
    /// and the camera's yaw and pitch in whole degrees. Deleted with the progress.
    /// </summary>
    public readonly SavedKey PrisonJumpPoint = PlainText(prefs, "Prison.JumpPoint", "Prison: the jump point the player stands at, the progress it was reached with, the heading (\"point item used yaw pitch\")");

    /// <summary>What the Prison's progress reset deletes, in this order.</summary>
    public IReadOnlyList<SavedKey> PrisonProgress => [Switches, Gadget_number, Used, CodeBarsOk, PasswordBrocken, FirstTaken];

    // ---- hints, rewarded videos and the shell ----

    /// <summary>The hint balance (obscured); falls back to <see cref="HintBalancePlain"/>.</summary>
    public readonly SavedKey HintBalance = new(prefs, "h", KeyStore.Obscured, KeyValueKind.Int, "the hint balance");
    /// <summary>The hint balance as earlier versions stored it; only read as the fallback and kept by the reset.</summary>
    public readonly SavedKey HintBalancePlain = PlainInt(prefs, "h", "the hint balance stored by earlier versions");
    public readonly SavedKey OLTDiff = PlainInt(prefs, "OLTDiff", "local clock minus network clock, seconds");
    public readonly SavedKey LRVTS = PlainText(prefs, "LRVTS", "seconds since 1900 before which the timed offer offers no video");
    /// <summary>The answer to the consent question: 1 allowed, 0 declined; absent until answered. Kept by the reset.</summary>
    public readonly SavedKey GDPRConsent = PlainInt(prefs, "GDPRConsent", "consent to the record of play and the time query: 1 allowed, 0 declined");
    public readonly SavedKey GameOver_LegacyGame = PlainInt(prefs, "GameOver_LegacyGame", "1: the game-over screen has been shown");
    public readonly SavedKey showInstructions = PlainInt(prefs, "showInstructions", "kept across a reset");
    public readonly SavedKey socialPostCount = PlainInt(prefs, "socialPostCount", "kept across a reset");
    public readonly SavedKey NotifyGift = PlainInt(prefs, "NotifyGift", "kept across a reset");
    public readonly SavedKey boot = PlainInt(prefs, "boot", "kept across a reset");
    public readonly SavedKey gamenewsshow = PlainInt(prefs, "gamenewsshow", "kept across a reset");

    // ---- the rating prompt ----

    public readonly SavedKey rteSessions = PlainInt(prefs, "rteSessions", "rating prompt: app starts counted");
    public readonly SavedKey rteCustom = PlainInt(prefs, "rteCustom", "rating prompt: custom events counted");
    public readonly SavedKey rteShowNext = PlainText(prefs, "rteShowNext", "rating prompt: the armed prompt (timer, event, rtimer, revent)");
    public readonly SavedKey rteStop = PlainInt(prefs, "rteStop", "rating prompt: 1 when no prompt is armed any more");

    // ---- desktop settings (kept by the reset) ----

    /// <summary>Master volume, 0 … 1; absent means full volume.</summary>
    public readonly SavedKey MasterVolume = new(prefs, "Settings.MasterVolume", KeyStore.Plain, KeyValueKind.Float, "settings: master volume 0 … 1");
    /// <summary>1 full screen, 0 window; absent means a window.</summary>
    public readonly SavedKey FullScreen = PlainInt(prefs, "Settings.FullScreen", "settings: 1 full screen, 0 window");
    /// <summary>Brightness step 0 … 10 of the tone curve (<see cref="ToneCurve"/>); absent means the neutral middle.</summary>
    public readonly SavedKey Brightness = PlainInt(prefs, "Settings.Brightness", "settings: brightness step 0 … 10, 5 neutral");

    /// <summary>The plain integer keys the reset writes back when they held 0 or more.</summary>
    public IReadOnlyList<SavedKey> KeptIntsByReset => [showInstructions, socialPostCount, NotifyGift, boot, gamenewsshow, HintBalancePlain];

    /// <summary>The player's settings, which the reset keeps as they are.</summary>
    public IReadOnlyList<SavedKey> Settings => [MasterVolume, FullScreen, Brightness];

    /// <summary>
    /// What the player said rather than what they reached, which the reset keeps as it is: the consent
    /// answer and the rating prompt's state (a player who rated, or asked not to be asked, is not asked
    /// again because the progress was reset).
    /// </summary>
    public IReadOnlyList<SavedKey> Answers => [GDPRConsent, rteSessions, rteCustom, rteShowNext, rteStop];

    /// <summary>
    /// The names of the marks a room's content may name (its finish keys, the keypad line it hides): the side
    /// room's and the chapter ends' markers, plain integers that no other part of the game keeps. Names only,
    /// for the content check; a runtime's keys are <see cref="RoomKeys"/>.
    /// </summary>
    public static readonly IReadOnlyList<string> RoomKeyNames = ["BL", "FindBL", "Prison", "FirsPL", "BreackLevels"];

    public static bool IsRoomKey(string name) => RoomKeyNames.Contains(name);

    /// <summary>This runtime's keys of <see cref="RoomKeyNames"/>.</summary>
    public IReadOnlyList<SavedKey> RoomKeys => [.. RoomKeyNames.Select(n => All.First(k => k.Name == n))];

    /// <summary>The room key of that name, or null.</summary>
    public SavedKey? RoomKey(string name) => IsRoomKey(name) ? All.First(k => k.Name == name) : null;

    /// <summary>Every key, in the order above.</summary>
    public IReadOnlyList<SavedKey> All =>
    [
        Level, BL, FindBL, Prison, FirsPL, BreackLevels, LookTipDone,
        Gadget_number, Used, FirstTaken, Switches, CodeBarsOk, PasswordBrocken, WasInPrison, PrisonIsNotNew, PrisonJumpPoint,
        HintBalance, HintBalancePlain, OLTDiff, LRVTS, GDPRConsent, GameOver_LegacyGame,
        showInstructions, socialPostCount, NotifyGift, boot, gamenewsshow,
        rteSessions, rteCustom, rteShowNext, rteStop,
        MasterVolume, FullScreen, Brightness,
    ];

    /// <summary>
    /// Deletes every saved preference, the obscured ones too, except the kept integers (written back when
    /// they held 0 or more), the player's settings and their answers (<see cref="Answers"/>); flushes
    /// before and after the write-back.
    /// </summary>
    public void ResetAll()
    {
        var store = prefs.Store;
        var kept = new List<(SavedKey Key, int Value)>();
        foreach (var k in KeptIntsByReset) kept.Add((k, k.Exists ? k.GetInt() : -1));
        var asIs = new List<(SavedKey Key, PrefsKind Kind, string Text, int Int, float Float)>();
        foreach (var k in Settings.Concat(Answers))
        {
            var kind = store.KindOf(k.Name);
            if (kind == null) continue;
            asIs.Add((k, kind.Value, kind == PrefsKind.String ? store.GetString(k.Name) : "",
                kind == PrefsKind.Int ? store.GetInt(k.Name) : 0, kind == PrefsKind.Float ? store.GetFloat(k.Name) : 0f));
        }
        store.DeleteAll();
        store.Flush();
        foreach (var (k, v) in kept)
            if (v >= 0) k.SetInt(v);
        foreach (var (k, kind, text, i, f) in asIs)
        {
            if (kind == PrefsKind.String) store.SetString(k.Name, text);
            else if (kind == PrefsKind.Int) store.SetInt(k.Name, i);
            else store.SetFloat(k.Name, f);
        }
        store.Flush();
        store.Log.Info("Saved preferences reset");
    }
}
