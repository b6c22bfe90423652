/*
 * Pins down which saved preferences survive a reset and how a key reads a missing, foreign or
 * doubled value. Each test writes raw values through the game's preferences or through the key
 * table, calls ResetAll where the reset is the subject, and reads the result back from the same
 * store. The distinction between a stored zero and an absent key matters throughout, so many
 * checks use HasKey, Exists or a default that could not have been stored.
 */
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The table of saved keys and the reset of the saved preferences.</summary>
public class SavedKeysTests
{
    private static HeadlessGame Start()
    {
        var g = HeadlessGame.Start();
        return g;
    }

    [Fact]
    public void Every_key_is_named_once_per_store()
    {
        // The table needs just a runtime, not a started game.
        var keys = SavedKeys.Of(new Runtime());
        // Name and store are compared as a pair, because one name may live in two stores, as the
        // plain and the obscured "h" do.
        var seen = keys.All.Select(k => (k.Name, k.Store)).ToList();
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.Contains(keys.HintBalance, keys.All);
        Assert.Contains(keys.HintBalancePlain, keys.All);
        Assert.All(keys.KeptIntsByReset, k => Assert.Contains(k, keys.All));
        Assert.All(keys.PrisonProgress, k => Assert.Contains(k, keys.All));
        Assert.All(keys.Settings, k => Assert.Contains(k, keys.All));
    }

    [Fact]
    public void The_reset_clears_progress_and_keeps_the_listed_keys_and_the_settings()
    {
        using var g = Start();
        var p = g.Prefs;
        p.SetInt("Level", 10);
        p.SetInt("BL", 1);
        p.SetString("Switches", "0101");
        p.SetInt("WasInPrison", 1);
        p.SetInt("rteSessions", 7);
        p.SetString("LRVTS", "3900000000");
        p.SetInt("showInstructions", 2);
        p.SetInt("socialPostCount", 0);
        p.SetInt("NotifyGift", 5);
        p.SetInt("boot", 9);
        p.SetInt("gamenewsshow", 1);
        SavedKeys.Of(g.Runtime).MasterVolume.SetFloat(0.4f);
        SavedKeys.Of(g.Runtime).FullScreen.SetInt(1);

        SavedKeys.Of(g.Runtime).ResetAll();

        // The whole key list is compared, so a progress key that slipped through would fail here
        // too. Ordinal order puts capitals before small letters, hence "Settings" ahead of "boot".
        Assert.Equal(
            ["NotifyGift", "Settings.FullScreen", "Settings.MasterVolume", "boot", "gamenewsshow", "rteSessions", "showInstructions", "socialPostCount"],
            p.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(7, p.GetInt("rteSessions"));
        Assert.Equal(2, p.GetInt("showInstructions"));
        // A kept zero is still a value; the key list above shows that it is present and not merely
        // read as a default.
        Assert.Equal(0, p.GetInt("socialPostCount"));
        Assert.Equal(5, p.GetInt("NotifyGift"));
        Assert.Equal(0.4f, SavedKeys.Of(g.Runtime).MasterVolume.GetFloat());
        Assert.Equal(1, SavedKeys.Of(g.Runtime).FullScreen.GetInt());
        Assert.False(p.IsDirty, "the reset is on disk at once");
        Assert.False(SavedKeys.Of(g.Runtime).Level.Exists);
    }

    [Fact]
    public void The_reset_keeps_the_players_answers_the_consent_and_the_rating_prompts_state_as_they_are()
    {
        using var g = Start();
        var p = g.Prefs;
        p.SetInt("GDPRConsent", 0);
        p.SetInt("rteSessions", 11);
        p.SetInt("rteCustom", 4);
        p.SetString("rteShowNext", "event");
        p.SetInt("rteStop", 1);
        p.SetInt("Level", 8);
        SavedKeys.Of(g.Runtime).ResetAll();
        // The default of -1 tells a stored refusal, 0, from a lost answer.
        Assert.Equal(0, p.GetInt("GDPRConsent", -1));
        Assert.Equal(11, p.GetInt("rteSessions"));
        Assert.Equal(4, p.GetInt("rteCustom"));
        Assert.Equal("event", p.GetString("rteShowNext"));
        Assert.Equal(1, p.GetInt("rteStop"));
        Assert.False(p.HasKey("Level"));
    }

    [Fact]
    public void A_kept_key_with_a_negative_value_is_not_written_back()
    {
        using var g = Start();
        g.Prefs.SetInt("boot", -4);
        g.Prefs.SetInt("NotifyGift", -1);
        g.Prefs.SetInt("gamenewsshow", 3);
        SavedKeys.Of(g.Runtime).ResetAll();
        // Negative values count as nothing to keep: -4 and -1 vanish, while the 3 in a key of the
        // same kind stays.
        Assert.False(g.Prefs.HasKey("boot"));
        Assert.False(g.Prefs.HasKey("NotifyGift"));
        Assert.Equal(3, g.Prefs.GetInt("gamenewsshow"));
    }

    [Theory]
    // plain "h", obscured "h" → the balance after the reset (null: absent, the hint object's starting balance applies)
    [InlineData(3, null, 3)]
    [InlineData(null, 6, null)]
    [InlineData(2, 8, 2)]
    public void The_reset_keeps_a_plain_hint_balance_and_drops_an_obscured_one(int? plain, int? obscured, int? after)
    {
        using var g = Start();
        if (plain != null) g.Prefs.SetInt("h", plain.Value);
        if (obscured != null)
        {
            // The obscured store drops the plain entry when it writes its own: put the plain one back beside it.
            SavedKeys.Of(g.Runtime).HintBalance.SetInt(obscured.Value);
            if (plain != null) g.Prefs.SetInt("h", plain.Value);
        }
        g.Prefs.SetInt("Level", 10);
        SavedKeys.Of(g.Runtime).ResetAll();
        Assert.False(g.Prefs.HasKey("Level"));
        // The obscured entry is looked up under its stored name, since "h" itself would find the
        // plain one.
        Assert.False(g.Prefs.HasKey(ObscuredPrefs.StoreKey("h")));
        // HintBalance reads the plain entry when the obscured one is gone, so it exists exactly
        // when a plain balance was saved.
        Assert.Equal(after != null, SavedKeys.Of(g.Runtime).HintBalance.Exists);
        if (after != null) Assert.Equal(after.Value, SavedKeys.Of(g.Runtime).HintBalance.GetInt(-1));
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("twelve", 0)]
    [InlineData("", 0)]
    public void An_integer_key_holding_a_text_reads_its_number_or_zero(string text, int value)
    {
        using var g = Start();
        g.Prefs.SetString("Level", text);
        Assert.True(SavedKeys.Of(g.Runtime).Level.Exists);
        // The default of 1 shows the difference: "twelve" gives 0 because the key is present but
        // unreadable, whereas an absent key would give 1.
        Assert.Equal(value, SavedKeys.Of(g.Runtime).Level.GetInt(1));
    }

    [Fact]
    public void An_absent_key_reads_its_default()
    {
        using var g = Start();
        Assert.Equal(1, SavedKeys.Of(g.Runtime).Level.GetInt(1));
        Assert.Equal("", SavedKeys.Of(g.Runtime).Switches.GetText());
        Assert.Equal(1f, SavedKeys.Of(g.Runtime).MasterVolume.GetFloat(1f));
    }
}
