/*
 * Checks sound lookup, the placing of anchored interface elements, and the window and volume
 * settings. The sound and anchor tests build their own objects in a headless game with no scene
 * loaded, while the settings tests run the shipped main menu with FakeWindow in place of the real
 * window. That window is registered before the menu scene loads, because a saved full-screen
 * choice is applied during its start. Volume is observed one level lower, through a backend that
 * records what it is asked to play.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Audio;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The sound bank by name, interface anchors, the full-screen key and the settings page.</summary>
public class ScreenAndSoundTests
{
    private static HeadlessGame Start(int w = 1280, int h = 720)
    {
        var g = HeadlessGame.Start(new HarnessOptions { Width = w, Height = h });
        return g;
    }

    // ---- sound bank ----

    private static AudioManager Bank(HeadlessGame g, string[] names, string[] clips)
    {
        var go = g.Runtime.CreateObject("Sounds");
        go.AddComponent<AudioSource>();
        var bank = go.AddComponent<AudioManager>();
        bank.soundNames = names;
        bank.audioClips = clips;
        return bank;
    }

    [Fact]
    public void A_name_listed_twice_plays_the_later_clip_once()
    {
        using var g = Start();
        // "door" stands at index 0 and 2; the later entry wins, so ui_close plays and ui_click
        // does not.
        var bank = Bank(g, ["door", "key", "door"], ["ui_click", "ui_open", "ui_close"]);
        bank.playSound("door");
        Assert.Equal(["ui_close"], g.Played.Select(p => p.Clip));
        Assert.True(g.Played[0].OneShot);
    }

    [Theory]
    [InlineData("Door", true)]   // names are case-sensitive
    [InlineData("bell", true)]
    [InlineData("door", false)]  // the bank switched off
    public void An_unknown_name_or_a_bank_switched_off_plays_nothing_and_says_nothing(string name, bool on)
    {
        using var g = Start();
        var bank = Bank(g, ["door"], ["ui_click"]);
        bank.soundOnOff(on);
        // The line count before the call shows that the bank stays silent in the log as well,
        // whatever the start has written there.
        int lines = g.Log.Lines.Count;
        bank.playSound(name);
        Assert.Empty(g.Played);
        Assert.Equal(lines, g.Log.Lines.Count);
    }

    [Fact]
    public void A_second_bank_steps_aside_for_the_first()
    {
        using var g = Start();
        var first = Bank(g, ["a"], ["ui_click"]);
        var second = Bank(g, ["a"], ["ui_open"]);
        Assert.Same(first, g.Instance<AudioManager>());
        // The first bank stays the single instance; the second component is destroyed, yet its
        // reference to its game object can still be read.
        Assert.True(second.IsDestroyed);
        Assert.NotNull(second.GameObject);
    }

    // ---- anchors of interface-camera elements ----

    public static TheoryData<_Anchor> Anchors => new(Enum.GetValues<_Anchor>());

    [Theory]
    [MemberData(nameof(Anchors))]
    public void With_zero_padding_an_anchored_element_touches_its_edges(_Anchor anchor)
    {
        using var g = Start();
        // The interface is centred on the origin, so 1600 × 900 puts the edges at ±800 and ±450.
        GUISettings.Of(g.Runtime).MyScreen = new Vector2(1600, 900);
        var go = g.Runtime.CreateObject("Element");
        // A starting place off the centre, so that an axis the anchor leaves alone can be
        // recognised by its unchanged 30 or -20.
        go.Transform.LocalPosition = new Vector3(30, -20, 5);
        var e = go.AddComponent<UI_Element>();
        e.Anchor = anchor;
        e.OnFBX = true;
        e.Size = new Vector2(200, 100);
        g.Step();
        var p = go.Transform.LocalPosition;
        // The position is the element's centre and half its size is 100 × 50: at the left edge X
        // is -700, at the top Y is 400.
        float left = p.X - 100, right = p.X + 100, bottom = p.Y - 50, top = p.Y + 50;
        string a = anchor.ToString();
        // The edges are read from the anchor's name, so a corner such as _Bottom_Right is checked
        // on both of its axes.
        if (a.Contains("Top")) Assert.Equal(450f, top);
        if (a.Contains("Bottom")) Assert.Equal(-450f, bottom);
        if (a.Contains("Left")) Assert.Equal(-800f, left);
        if (a.Contains("Right")) Assert.Equal(800f, right);
        // An anchor that names no side leaves X as it was; the next line holds the same for Y, and
        // _Center moves neither.
        if (a is "_Top" or "_Bottom" or "_Center") Assert.Equal(30f, p.X);
        if (a is "_Left" or "_Right" or "_Center") Assert.Equal(-20f, p.Y);
        Assert.Equal(5f, p.Z);
    }

    [Fact]
    public void Padding_keeps_the_element_off_its_edges_and_a_flat_square_takes_its_size_from_its_scale()
    {
        using var g = Start();
        GUISettings.Of(g.Runtime).MyScreen = new Vector2(1000, 600);
        var go = g.Runtime.CreateObject("Square");
        go.Transform.LocalScale = new Vector3(4, 1, 2); // 40 × 20 units
        var e = go.AddComponent<UI_Element>();
        e.Anchor = _Anchor._Bottom_Right;
        e.Padding = new _Padding { Bottom = 12, Right = 7 };
        g.Step();
        // The element's width and height values are half extents: 40 × 20 units give 20 and 10.
        // The height comes from the Z scale, as the square lies flat.
        Assert.Equal(new Vector2(20, 10), new Vector2(e.TextWidth, e.TextHeight));
        // Half the size and the padding both push inwards: X is 500 - 20 - 7 = 473 and Y is -300 +
        // 10 + 12 = -278.
        Assert.Equal(new Vector3(500 - 20 - 7, -300 + 10 + 12, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void An_element_that_follows_the_screen_is_placed_again_when_the_interface_size_changes()
    {
        using var g = Start();
        GUISettings.Of(g.Runtime).MyScreen = new Vector2(1000, 600);
        var go = g.Runtime.CreateObject("Bar");
        var e = go.AddComponent<UI_Element>();
        e.Anchor = _Anchor._Bottom;
        e.OnFBX = true;
        e.Size = new Vector2(100, 100);
        // Asks for the element to be placed again when the size changes, not just at its first
        // step.
        e.followScreenSize = true;
        g.Step();
        Assert.Equal(-250f, go.Transform.LocalPosition.Y);
        GUISettings.Of(g.Runtime).MyScreen = new Vector2(600, 1000);
        g.Step();
        // The bottom edge moves from -300 to -500, and half the height of 100 is added: -250
        // becomes -450.
        Assert.Equal(-450f, go.Transform.LocalPosition.Y);
    }

    [Theory]
    [MemberData(nameof(Anchors))]
    public void A_canvas_element_anchored_with_zero_padding_touches_the_screen_edges_at_any_window_size(_Anchor anchor)
    {
        using var g = Start();
        var canvas = g.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = g.Runtime.CreateObject("Button", canvas);
        var rect = go.AddComponent<RectLayout>();
        rect.SizeDelta = new Vector2(120, 60);
        // The offset is overridden on an axis tied to an edge and kept for _Center.
        rect.AnchoredPosition = new Vector2(15, 25);
        go.AddComponent<UI_Element>().Anchor = anchor;
        g.Step();
        // One wide and one tall window, applied in turn to the same element, so the second pass
        // also proves that it is placed again after a resize.
        foreach (var (w, h) in new[] { (1280, 720), (700, 1100) })
        {
            g.Runtime.SetScreenSize(w, h);
            g.Step();
            var r = rect.ScreenRect;
            string a = anchor.ToString();
            // Screen coordinates start at the bottom left, so the top edge is the window's height
            // and the bottom edge is zero.
            if (a.Contains("Top")) Assert.Equal(h, r.YMax, 3);
            if (a.Contains("Bottom")) Assert.Equal(0, r.YMin, 3);
            if (a.Contains("Left")) Assert.Equal(0, r.XMin, 3);
            if (a.Contains("Right")) Assert.Equal(w, r.XMax, 3);
            // In the wide window the centre is (640 + 15, 360 + 25), that is (655, 385).
            if (a == "_Center") Assert.Equal(new Vector2(w / 2f + 15, h / 2f + 25), r.Center);
        }
    }

    // ---- full screen and settings ----

    private sealed class FakeWindow : IGameWindow
    {
        public bool IsFullScreen { get; private set; }
        /// <summary>
        /// Says that the host has fixed the window mode; a saved full-screen choice is then not
        /// applied at start.
        /// </summary>
        public bool KeepsStartMode { get; init; }
        /// <summary>
        /// Differs from the 1280 × 720 window, so a call recorded with this size must have come
        /// from the display.
        /// </summary>
        public (int Width, int Height) DisplayResolution => (2560, 1440);
        public List<(int W, int H, bool Full)> Calls { get; } = new();
        public bool QuitAsked;

        /// <summary>
        /// Records the call and takes on the mode at once, so the next toggle sees the state the
        /// last one left.
        /// </summary>
        public void SetResolution(int width, int height, bool fullScreen)
        {
            Calls.Add((width, height, fullScreen));
            IsFullScreen = fullScreen;
        }

        public void Quit() => QuitAsked = true;
    }

    /// <summary>
    /// The window is registered in the fixture's callback, which runs before the menu scene loads,
    /// so the menu's start already finds it. The caller owns the returned menu and has to dispose
    /// of it.
    /// </summary>
    private static (MenuFixture Menu, FakeWindow Window) MenuWithWindow(Action<HeadlessGame>? prefs = null, bool keepsStartMode = false)
    {
        var window = new FakeWindow { KeepsStartMode = keepsStartMode };
        var m = new MenuFixture(g =>
        {
            g.Runtime.Services.Set<IGameWindow>(window);
            prefs?.Invoke(g);
        });
        return (m, window);
    }

    [Fact]
    public void Esc_on_the_main_menu_asks_before_quitting_Stay_and_Esc_keep_the_game_and_Quit_ends_it()
    {
        var (m, window) = MenuWithWindow();
        using (m)
        {
            m.Game.StepSeconds(1f);
            // A notice left open would receive the Esc meant for the menu, so it is closed first.
            if (m.Instance<RequesterController>()!.IsAnyDialogOpen) m.Tap("Button-OK"); // the first start's notice
            MainMenuTests.Press(m, Key.Escape);
            m.Game.StepSeconds(0.6f);
            Assert.True(m.Instance<RequesterYN>()!.IsOpen);
            Assert.Equal(SettingsMenu.QuitQuestion, m.Instance<RequesterYN>()!.Info!.Text);
            Assert.False(window.QuitAsked);
            // The same key opens the question and dismisses it; dismissing counts as staying, just
            // as the No button does below.
            MainMenuTests.Press(m, Key.Escape);                 // Esc on the question: stay
            m.Game.StepSeconds(0.8f);
            Assert.False(m.Instance<RequesterController>()!.IsAnyDialogOpen);
            Assert.False(window.QuitAsked);
            Assert.True(m.Shown("MainMenuPanel"));

            MainMenuTests.Press(m, Key.Escape);
            m.Game.StepSeconds(0.6f);
            m.Tap("Button-No");
            Assert.False(window.QuitAsked);
            MainMenuTests.Press(m, Key.Escape);
            m.Game.StepSeconds(0.6f);
            m.Tap("Button-Yes");
            Assert.True(window.QuitAsked);
        }
    }

    [Fact]
    public void Esc_under_the_consent_question_declines_it_and_does_not_ask_to_quit()
    {
        var (m, window) = MenuWithWindow();
        using (m)
        {
            m.Instance<RequesterConsent>()!.Show();
            m.Game.StepSeconds(0.6f);
            Assert.True(m.Instance<RequesterController>()!.IsAnyDialogOpen);
            MainMenuTests.Press(m, Key.Escape);
            m.Game.StepSeconds(0.6f);
            Assert.False(m.Instance<RequesterController>()!.IsAnyDialogOpen);
            // Esc is stored as a refusal, 0, and not left unanswered, which the default of -1
            // would reveal.
            Assert.Equal(0, SavedKeys.Of(m.Rt).GDPRConsent.GetInt(-1));
            Assert.False(window.QuitAsked);
        }
    }

    [Fact]
    public void F5_twice_goes_full_screen_at_the_displays_resolution_then_back_to_a_1280_by_720_window()
    {
        var (m, window) = MenuWithWindow();
        using (m)
        {
            MainMenuTests.Press(m, Key.F5);
            MainMenuTests.Press(m, Key.F5);
            // The size is part of the check: leaving full screen has to ask for 1280 × 720, not
            // keep the display's resolution.
            Assert.Equal([(2560, 1440, true), (1280, 720, false)], window.Calls);
            // The last mode is the one remembered, so after the second press the saved value is 0.
            Assert.Equal(0, SavedKeys.Of(m.Rt).FullScreen.GetInt(-1));
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_saved_full_screen_choice_is_restored_at_start_unless_the_host_chose_the_mode(bool hostChose, int calls)
    {
        // The choice is saved as on in both cases; they differ just in whether the host keeps its
        // own mode.
        var (m, window) = MenuWithWindow(g => g.Prefs.SetInt("Settings.FullScreen", 1), hostChose);
        using (m) Assert.Equal(calls, window.Calls.Count(c => c == (2560, 1440, true)));
    }

    /// <summary>
    /// Notes the volume of each sound it is asked to play, after the master volume and the source's
    /// own have been applied.
    /// </summary>
    private sealed class VolumeBackend : IAudioBackend
    {
        public readonly List<float> Volumes = new();
        /// <summary>
        /// The handle is the number of sounds so far, so it starts at 1 and is not repeated.
        /// </summary>
        public int Play(SoundClip clip, float volume, bool loop) { Volumes.Add(volume); return Volumes.Count; }
        public void Stop(int handle) { }
        public void SetListenerVolume(float volume) { }
    }

    [Fact]
    public void The_settings_page_changes_the_master_volume_and_the_full_screen_and_remembers_them()
    {
        var (m, window) = MenuWithWindow();
        using (m)
        {
            m.Tap("SettingsButton");
            var volume = m.Game.Find("VolumeValue")!.GetComponent<Label>()!;
            Assert.Equal("100%", volume.Text);
            // The volume is already at its top, so another step up changes nothing.
            m.Tap("VolumeUp");
            Assert.Equal("100%", volume.Text);
            // Each tap takes off ten points: 100, 90, 80, 70.
            for (int i = 0; i < 3; i++) m.Tap("VolumeDown");
            Assert.Equal("70%", volume.Text);
            Assert.Equal(0.7f, SavedKeys.Of(m.Rt).MasterVolume.GetFloat(), 3);

            var backend = new VolumeBackend();
            // Installed after the taps so their sounds are not recorded; Single below then demands
            // exactly one, at 0.7 × 0.8 = 0.56.
            AudioSystem.For(m.Rt).Backend = backend;
            m.Instance<RequesterController>()!.playButtonSound();
            Assert.Equal(0.7f * 0.8f, backend.Volumes.Single(), 3); // the dialog canvas's own volume is 0.8

            m.Tap("FullScreenButton");
            Assert.True(window.IsFullScreen);
            Assert.Equal("Full screen: On", m.Game.Find("FullScreenButton")!.GetComponentInChildren<Label>()!.Text);

            m.Tap("ControlsButton");
            Assert.True(m.Shown("Panel-Controls"));
            Assert.Contains("F5", m.Game.Find("Panel-Controls")!.Children[0].Children.Single(c => c.Name == "Text").GetComponent<Label>()!.Text);
            // Esc goes back one page at a time, from the controls to the settings and then to the
            // main panel.
            MainMenuTests.Press(m, Key.Escape);
            Assert.True(m.Shown("Panel-Settings"));
            MainMenuTests.Press(m, Key.Escape);
            Assert.True(m.Shown("MainMenuPanel"));

            // Unlike Esc on the main menu, this button quits at once, without a question.
            m.Tap("QuitButton");
            Assert.True(window.QuitAsked);
        }
        // A new run starts at the saved volume.
        using var again = new MenuFixture(g => g.Prefs.SetFloat("Settings.MasterVolume", 0.3f));
        Assert.Equal(0.3f, AudioSystem.For(again.Rt).MasterVolume, 3);
    }
}
