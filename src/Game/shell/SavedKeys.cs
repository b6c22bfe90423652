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
/// truncated. Writes are flushed by the end of the frame unless <see cref="Save"/> is called.
/// </para>
/// </summary>
public sealed class SavedKey
{
    public SavedKey(string name, KeyStore store, KeyValueKind kind, string meaning)
    {
        Name = name;
        Store = store;
        Kind = kind;
        Meaning = meaning;
    }

    public string Name { get; }
    public KeyStore Store { get; }
    public KeyValueKind Kind { get; }
    public string Meaning { get; }

    private static PrefsStore Plain => PlayerPrefs.Store;

    /// <summary>Whether the key exists (for an obscured key: its own entry or the plain one it falls back to).</summary>
    public bool Exists => Store == KeyStore.Obscured ? PlayerPrefs.Obscured.HasKey(Name) : Plain.HasKey(Name);

    public int GetInt(int def = 0)
    {
        if (Store == KeyStore.Obscured) return PlayerPrefs.Obscured.GetInt(Name, def);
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
        if (Store == KeyStore.Obscured) PlayerPrefs.Obscured.SetInt(Name, value);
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

    /// <summary>Writes the preferences to storage now.</summary>
    public static void Save() => Plain.Flush();

    public override string ToString() => $"\"{Name}\" ({Store}, {Kind})";
}

/// <summary>
/// Every key the game saves, named once, with its store and kind. Keys the game only deletes or only
/// keeps across a reset are listed too, so that nothing in the file is unaccounted for.
/// </summary>
public static class SavedKeys
{
    private static SavedKey PlainInt(string name, string meaning) => new(name, KeyStore.Plain, KeyValueKind.Int, meaning);
    private static SavedKey PlainText(string name, string meaning) => new(name, KeyStore.Plain, KeyValueKind.Text, meaning);

    // ---- standard rooms and the tutorial ----

    /// <summary>Build index of the furthest scene the player may start; absent for a new player.</summary>
    public static readonly SavedKey Level = PlainInt("Level", "build index of the furthest scene the player may start");
    public static readonly SavedKey BL = PlainInt("BL", "1: the player comes back from the side room");
    public static readonly SavedKey FindBL = PlainInt("FindBL", "1: the side room has been visited");
    public static readonly SavedKey Prison = PlainInt("Prison", "1: the Horror chapter has been finished");
    public static readonly SavedKey FirsPL = PlainInt("FirsPL", "1: the room before the Horror chapter's last was finished for the first time");
    public static readonly SavedKey BreackLevels = PlainInt("BreackLevels", "never written; deleted by one room's finish");
    /// <summary>1 once the player has looked around in a room that shows the look-around tip.</summary>
    public static readonly SavedKey LookTipDone = PlainInt("Tips.LookAround", "1: the player has looked around; the look-around tip is not shown again");

    // ---- the Prison ----

    public static readonly SavedKey Gadget_number = PlainInt("Gadget_number", "Prison: index of the current item (0–16)");
    public static readonly SavedKey Used = PlainInt("Used", "Prison: 1 when the current item has been used");
    public static readonly SavedKey FirstTaken = PlainInt("FirstTaken", "Prison: 1 once an item has been taken");
    public static readonly SavedKey Switches = PlainText("Switches", "Prison: one \"1\"/\"0\" per switch in switch order");
    public static readonly SavedKey CodeBarsOk = PlainInt("CodeBarsOk", "Prison: 1 when the code bars are solved");
    public static readonly SavedKey PasswordBrocken = PlainInt("PasswordBrocken", "Prison: 1 when the password has been entered");
    public static readonly SavedKey WasInPrison = PlainInt("WasInPrison", "1: the Prison has been finished at least once");
    public static readonly SavedKey PrisonIsNotNew = PlainInt("PrisonIsNotNew", "1: the Prison has been opened");
    /// <summary>
    /// Where the player stands in the Prison, written at every arrival at a jump point: "P I U Y X", the
    /// point's index, the saved "Gadget_number" and "Used" at that moment (I is -1 before the first take),
    /// and the camera's yaw and pitch in whole degrees. Deleted with the progress.
    /// </summary>
    public static readonly SavedKey PrisonJumpPoint = PlainText("Prison.JumpPoint", "Prison: the jump point the player stands at, the progress it was reached with, the heading (\"point item used yaw pitch\")");

    /// <summary>What the Prison's progress reset deletes, in this order.</summary>
    public static readonly IReadOnlyList<SavedKey> PrisonProgress = [Switches, Gadget_number, Used, CodeBarsOk, PasswordBrocken, FirstTaken];

    // ---- hints, rewarded videos and the shell ----

    /// <summary>The hint balance (obscured); falls back to <see cref="HintBalancePlain"/>.</summary>
    public static readonly SavedKey HintBalance = new("h", KeyStore.Obscured, KeyValueKind.Int, "the hint balance");
    /// <summary>The hint balance as earlier versions stored it; only read as the fallback and kept by the reset.</summary>
    public static readonly SavedKey HintBalancePlain = PlainInt("h", "the hint balance stored by earlier versions");
    public static readonly SavedKey OLTDiff = PlainInt("OLTDiff", "local clock minus network clock, seconds");
    public static readonly SavedKey LRVTS = PlainText("LRVTS", "seconds since 1900 before which the timed offer offers no video");
    /// <summary>The answer to the consent question: 1 allowed, 0 declined; absent until answered. Kept by the reset.</summary>
    public static readonly SavedKey GDPRConsent = PlainInt("GDPRConsent", "consent to the record of play and the time query: 1 allowed, 0 declined");
    public static readonly SavedKey GameOver_LegacyGame = PlainInt("GameOver_LegacyGame", "1: the game-over screen has been shown");
    public static readonly SavedKey showInstructions = PlainInt("showInstructions", "kept across a reset");
    public static readonly SavedKey socialPostCount = PlainInt("socialPostCount", "kept across a reset");
    public static readonly SavedKey NotifyGift = PlainInt("NotifyGift", "kept across a reset");
    public static readonly SavedKey boot = PlainInt("boot", "kept across a reset");
    public static readonly SavedKey gamenewsshow = PlainInt("gamenewsshow", "kept across a reset");

    // ---- the rating prompt ----

    public static readonly SavedKey rteSessions = PlainInt("rteSessions", "rating prompt: app starts counted");
    public static readonly SavedKey rteCustom = PlainInt("rteCustom", "rating prompt: custom events counted");
    public static readonly SavedKey rteShowNext = PlainText("rteShowNext", "rating prompt: the armed prompt (timer, event, rtimer, revent)");
    public static readonly SavedKey rteStop = PlainInt("rteStop", "rating prompt: 1 when no prompt is armed any more");

    // ---- desktop settings (kept by the reset) ----

    /// <summary>Master volume, 0 … 1; absent means full volume.</summary>
    public static readonly SavedKey MasterVolume = new("Settings.MasterVolume", KeyStore.Plain, KeyValueKind.Float, "settings: master volume 0 … 1");
    /// <summary>1 full screen, 0 window; absent means a window.</summary>
    public static readonly SavedKey FullScreen = PlainInt("Settings.FullScreen", "settings: 1 full screen, 0 window");
    /// <summary>Brightness step 0 … 10 of the tone curve (<see cref="ToneCurve"/>); absent means the neutral middle.</summary>
    public static readonly SavedKey Brightness = PlainInt("Settings.Brightness", "settings: brightness step 0 … 10, 5 neutral");

    /// <summary>The plain integer keys the reset writes back when they held 0 or more.</summary>
    public static readonly IReadOnlyList<SavedKey> KeptIntsByReset = [showInstructions, socialPostCount, NotifyGift, boot, gamenewsshow, HintBalancePlain];

    /// <summary>The player's settings, which the reset keeps as they are.</summary>
    public static readonly IReadOnlyList<SavedKey> Settings = [MasterVolume, FullScreen, Brightness];

    /// <summary>
    /// What the player said rather than what they reached, which the reset keeps as it is: the consent
    /// answer and the rating prompt's state (a player who rated, or asked not to be asked, is not asked
    /// again because the progress was reset).
    /// </summary>
    public static readonly IReadOnlyList<SavedKey> Answers = [GDPRConsent, rteSessions, rteCustom, rteShowNext, rteStop];

    /// <summary>Every key, in the order above.</summary>
    public static readonly IReadOnlyList<SavedKey> All =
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
    public static void ResetAll()
    {
        var store = PlayerPrefs.Store;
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
        Log.Info("Saved preferences reset");
    }
}
