/*
 * Exercises RequesterLevelSelector on its own, without the main menu's chapter logic. Open builds
 * a menu fixture and an AnswerLog object, and its Show passes the selector a total, a count of
 * unlocked levels and the object and method name to answer to. Tests then tap buttons by number
 * and read the answers from Answers.Got: a level number for a choice, -1 for the close button,
 * nothing for a locked level. The remaining tests cover reuse of the button objects between
 * showings, the panel's size and the opening animation.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;
using Roomlock.Tests.Game.Dialogs;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The shipped level selector on the dialog canvas, shown directly and answered to a recording object.</summary>
public class LevelSelectorTests
{
    /// <summary>
    /// Owns the fixture, so disposing this ends the game as well. The answer object lives in the
    /// same runtime, which lets a test deactivate it like any other game object.
    /// </summary>
    private sealed class Open : IDisposable
    {
        public Open(int width = 1280, int height = 720)
        {
            M = new MenuFixture(width: width, height: height);
            Answers = M.Rt.CreateObject("Answers").AddComponent<AnswerLog>();
        }

        public MenuFixture M { get; }
        public AnswerLog Answers { get; }
        public RequesterLevelSelector S => M.Selector;

        public void Show(int total, int unlocked)
        {
            // The callback is found by name on the given object. The 0.8 s step lets the opening
            // animation reach full scale before a test taps or measures.
            S.Show(total, unlocked, Answers.GameObject, nameof(AnswerLog.OnInt));
            M.Game.StepSeconds(0.8f);
        }

        public GameObject Root => S.levelButtonsRoot!;

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void Reached_levels_show_their_numbers_and_the_rest_are_locked()
    {
        using var o = new Open();
        o.Show(12, 3);
        for (int level = 1; level <= 12; level++)
        {
            var b = o.M.Button(level);
            bool reached = level <= 3;
            Assert.Equal(!reached, MenuFixture.Locked(b));
            Assert.Equal(reached ? level.ToString() : "", MenuFixture.Caption(b));
            Assert.Equal(reached ? o.S.activeCol : o.S.disableCol, MenuFixture.Background(b));
        }
        // Without this the background check above would pass even if both states had the same
        // colour.
        Assert.NotEqual(o.S.activeCol, o.S.disableCol);

        o.M.Tap("5", settle: 0.3f);
        Assert.Empty(o.Answers.Got);
        Assert.True(o.S.IsOpen);
        Assert.StartsWith(RequesterLevelSelector.LockedMessage, o.S.lockedNote!.Text);
        Assert.True(o.S.LockedNoteShown);

        o.M.Game.StepSeconds(1.6f);
        // Counted after the locked press, so a sound made by that press cannot satisfy the check
        // below.
        int clicks = o.M.Game.Played.Count;
        o.M.Tap("2");
        Assert.Equal([2], o.Answers.Got);
        Assert.False(o.S.IsVisible);
        Assert.True(o.M.Game.Played.Count > clicks, "a chosen level plays the button sound");
    }

    [Fact]
    public void With_nothing_reached_every_button_is_locked()
    {
        using var o = new Open();
        o.Show(12, 0);
        Assert.All(o.S.levelButtons, b => Assert.True(MenuFixture.Locked(b)));
        o.M.Tap("1", settle: 0.3f);
        Assert.Empty(o.Answers.Got);
    }

    [Fact]
    public void More_reached_than_shown_unlocks_every_shown_button()
    {
        using var o = new Open();
        // The unlocked count may exceed the total: 40 of 7 opens seven buttons and must not create
        // or reach for an eighth.
        o.Show(7, 40);
        Assert.All(o.S.levelButtons, b => Assert.False(MenuFixture.Locked(b)));
        o.M.Tap("7");
        Assert.Equal([7], o.Answers.Got);
    }

    [Fact]
    public void Fewer_levels_deactivate_the_extra_buttons_and_more_reuse_them_without_cloning()
    {
        using var o = new Open();
        o.Show(12, 12);
        var twelve = o.S.levelButtons.ToArray();
        o.S.closeButtonPressed();
        o.M.Game.StepSeconds(0.6f);

        o.Show(7, 7);
        Assert.Same(twelve[0], o.S.levelButtons[0]);
        Assert.Equal(12, o.S.levelButtons.Length);
        Assert.Equal(12, o.Root.Children.Count);
        // The array keeps the twelve objects, and those past the total are switched off. Its
        // length is therefore the largest number made so far, not the number showing; count the
        // active ones for that.
        for (int j = 0; j < 12; j++) Assert.Equal(j < 7, o.S.levelButtons[j].ActiveSelf);
        o.S.closeButtonPressed();
        o.M.Game.StepSeconds(0.6f);

        o.Show(12, 2);
        Assert.Equal(twelve, o.S.levelButtons);
        Assert.Equal(12, o.Root.Children.Count);
        Assert.All(o.S.levelButtons, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void More_levels_after_fewer_reuse_the_first_and_clone_the_rest_named_by_number()
    {
        using var o = new Open();
        o.Show(7, 1);
        var seven = o.S.levelButtons.ToArray();
        o.S.closeButtonPressed();
        o.M.Game.StepSeconds(0.6f);

        o.Show(12, 1);
        Assert.Equal(seven, o.S.levelButtons.Take(7));
        Assert.Equal(["8", "9", "10", "11", "12"], o.S.levelButtons.Skip(7).Select(b => b.Name));
        // The array and the children of the root must stay in the same order, because the root's
        // children are what the player sees laid out.
        Assert.Equal(o.S.levelButtons.Select(b => b.Name), o.Root.Children.Select(b => b.Name));

        // The copies answer for themselves, not for the template or the first button.
        o.Answers.Got.Clear();
        // Shown again while still open, now with all twelve unlocked, because a locked 11 would
        // give no answer. The list was emptied first, so it can hold nothing but this tap.
        o.S.Show(12, 12, o.Answers.GameObject, nameof(AnswerLog.OnInt));
        o.M.Game.StepSeconds(0.8f);
        o.M.Tap("11");
        Assert.Equal([11], o.Answers.Got);
    }

    [Fact]
    public void The_close_button_answers_minus_one_and_plays_the_exit_sound()
    {
        using var o = new Open();
        o.Show(12, 4);
        o.M.Tap("Button-Close");
        Assert.Equal([-1], o.Answers.Got);
        Assert.Contains(o.M.Game.Played, p => p.Clip == o.M.Instance<RequesterController>()!.exitButtonSnd);
        Assert.False(o.S.IsVisible);
    }

    [Fact]
    public void An_inactive_callback_object_gets_no_answer_but_the_selector_closes()
    {
        using var o = new Open();
        o.Show(12, 4);
        o.Answers.GameObject.SetActive(false);
        // Chooses directly instead of tapping, so the case rests on the callback object alone:
        // level 2 is unlocked and would be answered if that object were active.
        o.S.ChooseItem(2);
        o.M.Game.StepSeconds(0.6f);
        Assert.Empty(o.Answers.Got);
        Assert.False(o.S.IsVisible);
    }

    [Theory]
    // total, landscape width difference, portrait height difference
    [InlineData(7, -1000, -1300)]
    [InlineData(12, -1000, -1300)]
    [InlineData(27, -200, -500)]
    [InlineData(40, -200, -100)]
    public void The_panel_is_sized_by_columns_in_landscape_and_by_rows_in_portrait(int total, float width, float height)
    {
        // Two different odd values make a swapped or overwritten axis visible. Each orientation
        // changes one axis and passes the other through: 27 levels give (-200, -22) in landscape
        // and (-11, -500) in portrait.
        var authored = new Vector2(-11, -22);
        Assert.Equal(new Vector2(width, authored.Y), RequesterLevelSelector.PanelSizeDelta(total, true, authored));
        Assert.Equal(new Vector2(authored.X, height), RequesterLevelSelector.PanelSizeDelta(total, false, authored));
    }

    /// <summary>
    /// A square window counts as portrait, so landscape needs a width greater than the height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(720, 1280, false)]
    [InlineData(900, 900, false)]
    public void A_showing_sizes_the_real_panel_for_the_window_shape_and_every_button_fits_on_the_screen(int w, int h, bool landscape)
    {
        using var o = new Open(w, h);
        var rect = o.S.container!.GetComponent<RectLayout>()!;
        // Read before the first showing, since showing rewrites one axis and the other must still
        // match this value.
        var before = rect.SizeDelta;
        o.Show(12, 12);
        if (landscape) Assert.Equal(new Vector2(-1000, before.Y), rect.SizeDelta);
        else Assert.Equal(new Vector2(before.X, -1300), rect.SizeDelta);
        var panel = rect.ScreenRect;
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Width <= w && panel.Y + panel.Height <= h, $"panel {panel} off a {w}x{h} screen");
        // Fitting on the screen is not enough: each button must also lie within the panel, with
        // edges allowed to touch.
        foreach (var b in o.S.levelButtons)
        {
            var r = b.GetComponent<RectLayout>()!.ScreenRect;
            Assert.True(r.X >= panel.X && r.X + r.Width <= panel.X + panel.Width && r.Y >= panel.Y && r.Y + r.Height <= panel.Y + panel.Height,
                $"button {b.Name} at {r} is outside the panel {panel}");
        }
    }

    [Fact]
    public void The_selector_opens_from_a_tenth_on_all_three_axes()
    {
        using var o = new Open();
        // Calls the selector directly because Open.Show would step past the animation, and the
        // starting scale has to be read before any time passes.
        o.S.Show(12, 1, o.Answers.GameObject, nameof(AnswerLog.OnInt));
        Assert.Equal(new Vector3(0.1f), o.S.container!.Transform.LocalScale);
        o.M.Game.StepSeconds(0.8f);
        Assert.Equal(Vector3.One, o.S.container.Transform.LocalScale);
    }
}
