/*
 * Checks the brightness setting in two ways: ToneCurve as plain arithmetic, and the settings page
 * through a MenuFixture whose taps change the saved step, the printed value and the symbol's
 * colour. Step 5 is neutral and 10 is the top, and the page prints the distance from 5, so 7 reads
 * "+2". The step in force is static on GameSettings and therefore shared between fixtures.
 */
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The brightness page: its step is saved, kept by the reset and coloured into its symbol; the curve lifts dark tones only upward.</summary>
public class BrightnessTests
{
    /// <summary>
    /// The rows fit grey raised to the power 2^((5 - step) / 5): step 10 takes the square root,
    /// 0.08 to 0.283, and step 0 squares, 0.5 to 0.25.
    /// </summary>
    [Theory]
    [InlineData(5, 0.08f, 0.08f)]   // neutral draws as it is
    [InlineData(7, 0.08f, 0.147f)]  // lifted: 8 % grey reads 15 %
    [InlineData(10, 0.08f, 0.283f)]
    [InlineData(0, 0.5f, 0.25f)]    // pressed
    [InlineData(10, 1f, 1f)]        // white stays white
    [InlineData(10, 0f, 0f)]        // and black black
    [InlineData(99, 0.08f, 0.283f)] // out-of-range steps are clamped
    public void The_curve_maps_greys(int step, float grey, float expected) =>
        Assert.Equal(expected, ToneCurve.Apply(grey, step), 3);

    [Fact]
    public void Each_step_up_lifts_every_dark_tone()
    {
        // Stops one below MaxStep because clamping would make step + 1 equal to step there. Greys
        // 0 and 1 are left out since the curve does not move them.
        for (int step = ToneCurve.MinStep; step < ToneCurve.MaxStep; step++)
            for (float g = 0.01f; g < 0.99f; g += 0.05f)
                Assert.True(ToneCurve.Apply(g, step + 1) > ToneCurve.Apply(g, step), $"step {step}, grey {g}");
        Assert.Equal(0f, ToneCurve.Apply(float.NaN, 8));
    }

    [Fact]
    public void The_page_raises_the_step_saves_it_and_Default_returns_to_neutral()
    {
        using var m = new MenuFixture();
        m.Tap("SettingsButton");
        m.Tap("BrightnessButton");
        Assert.True(m.Shown("Panel-Brightness"));
        Assert.False(m.Shown("Panel-Settings"));
        var symbol = m.Game.Find("Symbol")!.GetComponent<Image>()!;
        float dark = symbol.Color.R;
        m.Tap("BrightnessUp");
        m.Tap("BrightnessUp");
        Assert.Equal(7, m.Game.Prefs.GetInt("Settings.Brightness"));
        Assert.Equal("+2", m.Game.Find("StepValue")!.GetComponent<Label>()!.Text);
        Assert.True(symbol.Color.R > dark * 2, "the symbol is drawn through the lifted curve");
        // Eight more presses from 7 would reach 15, so the saved 10 shows that the page stops at
        // the top.
        for (int i = 0; i < 8; i++) m.Tap("BrightnessUp", settle: 0.1f);
        Assert.Equal(10, m.Game.Prefs.GetInt("Settings.Brightness"));
        m.Tap("DefaultButton");
        Assert.Equal(5, m.Game.Prefs.GetInt("Settings.Brightness"));
        Assert.Equal("0", m.Game.Find("StepValue")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Esc_closes_the_page_back_to_the_settings()
    {
        using var m = new MenuFixture();
        m.Tap("SettingsButton");
        m.Tap("BrightnessButton");
        MainMenuTests.Press(m, Key.Escape);
        m.Game.StepSeconds(0.5f);
        Assert.False(m.Shown("Panel-Brightness"));
        Assert.True(m.Shown("Panel-Settings"));
    }

    [Fact]
    public void A_saved_step_is_drawn_with_at_the_next_start_and_the_reset_keeps_it()
    {
        using (var m = new MenuFixture(g => { g.Prefs.SetInt("Settings.Brightness", 8); g.Prefs.SetInt("Level", 9); }))
        {
            Assert.Equal(8, GameSettings.CurrentBrightness);
            SavedKeys.ResetAll();
            Assert.False(m.Game.Prefs.HasKey("Level"));
            Assert.Equal(8, m.Game.Prefs.GetInt("Settings.Brightness"));
        }
        // With no step saved, a new start has to bring the static value back to neutral instead of
        // keeping the 8.
        using var fresh = new MenuFixture();
        Assert.Equal(ToneCurve.Neutral, GameSettings.CurrentBrightness);
    }
}
