/*
 * Plays the tutorial scene headlessly, from taking the access card to entering the code that leads
 * to Level_01. TutorialRoom starts the game, loads the scene and offers helpers that build on one
 * another: Zoom, then TakeCard, then UseCard, after which EnterCode can reach the code lock. The
 * tests send taps and drags, let simulated time pass so that the camera and animations finish, and
 * read the state of the menu, camera, HUD and saved keys. The hand tests share the same room but
 * check one timed animation against its schedule.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The shipped tutorial scene, played through the real gesture layer.</summary>
public sealed class TutorialRoom : IDisposable
{
    /// <summary>
    /// A null level leaves the key unset, as for a new player. It has to be written before the
    /// scene loads, so that the tutorial starts with it. The probe comes last, because
    /// "GameFunctions" exists only once the scene is loaded.
    /// </summary>
    public TutorialRoom(int? level = null)
    {
        GameTypes.Register();
        Log.Clear();
        Game = HeadlessGame.Start();
        if (level != null) Game.Prefs.SetInt("Level", level.Value);
        Assert.True(Game.LoadScene("Tutorial"), string.Join("\n", Log.Lines));
        Game.Step();
        Analytics = Game.Find("GameFunctions")!.AddComponent<AnalyticsProbe>();
    }

    public HeadlessGame Game { get; }
    public AnalyticsProbe Analytics { get; }
    /// <summary>
    /// Looked up again on each read rather than cached, so it finds the object of the scene now
    /// loaded. Once the game has moved on to a scene without these objects, reading it throws.
    /// </summary>
    public PMenuTutorial Menu => Game.Find("_GUI")!.GetComponent<PMenuTutorial>()!;
    public GadgetsListTutorial List => Game.Find("_Scripts")!.GetComponent<GadgetsListTutorial>()!;
    public Camera_MoveTutorial Cam => Game.Find("_Scripts")!.GetComponent<Camera_MoveTutorial>()!;
    public GameObject Arrow => Menu.TutorialArrow!;
    /// <summary>
    /// The reader calls for the card by playing its animation, so a stopped animation means that
    /// the card was taken or is not wanted yet.
    /// </summary>
    public bool ReaderWaiting => Menu.CardReader!.GetComponent<Animation>()!.IsPlaying();

    /// <summary>
    /// Single makes a missing or doubled "Tutorial" entry in the build list fail here, not later as
    /// a missing walkthrough.
    /// </summary>
    public static string WalkthroughFile(HeadlessGame game) =>
        Walkthrough.FileFor(game.Content, game.Content.BuildList.Single(e => e.Name == "Tutorial"));

    /// <summary>
    /// Both flags are needed for the check: Scaling stays false if the tap hit nothing, and
    /// ScalingCamera is still true if the camera is on its way after 2.5 s.
    /// </summary>
    public void Zoom(string plane)
    {
        Game.Tap(plane);
        Game.StepSeconds(2.5f);
        Assert.True(Menu.Scaling && !Cam.ScalingCamera, "the camera did not arrive at " + plane);
    }

    /// <summary>Zooms onto the table, takes the card and dismisses its close-up (the camera zooms back out).</summary>
    public void TakeCard()
    {
        // Starts from the zoomed-out room. The 0.8 s lets the close-up appear before its close
        // button is tapped, and the last 2.5 s lets the camera return, so that a caller can zoom
        // elsewhere at once.
        Zoom("View_Table");
        Game.Tap("AccessCard");
        Game.StepSeconds(0.8f);
        Game.Tap("AccessCardClose");
        Game.StepSeconds(2.5f);
    }

    /// <summary>
    /// Leaves the camera at the door with the card used. That is the state EnterCode needs, because
    /// the code lock comes into the room only when the reader has taken the card.
    /// </summary>
    public void UseCard()
    {
        TakeCard();
        Zoom("View_Door");
        Game.Drag("Icon_AccessCard", "ReaderFace");
        Game.Step();
    }

    /// <summary>Opens the code lock and turns the wheels to 4 1 7, the code on the whiteboard.</summary>
    public void EnterCode()
    {
        Game.Tap("Code");
        Game.StepSeconds(0.5f);
        // One tap turns a wheel by one digit: 4, 1 and 7 taps, twelve in total, give the 417 that
        // the log reports as "str=417".
        foreach (var (wheel, turns) in new[] { ("CodeText1", 4), ("CodeText2", 1), ("CodeText3", 7) })
            for (int i = 0; i < turns; i++) Game.Tap(wheel);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Records the progress reports sent to "GameFunctions".</summary>
public sealed class AnalyticsProbe : Component
{
    public readonly List<int> Got = new();
    /// <summary>
    /// The game cannot know this test class, so the call must find the method by its name. Renaming
    /// it or changing its parameter would leave Got empty.
    /// </summary>
    public void registerLevelAnalytics(int level) => Got.Add(level);
}

public class TutorialTests
{
    /// <summary>
    /// The saved level is raised to 2 but never lowered, and a report goes out only when it rises:
    /// null and 1 become 2 with one report, 2 and 7 stay as they are with none.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 1)]   // a new player
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 0)]      // solved before: nothing is written, nothing reported
    [InlineData(7, 7, 0)]
    public void The_walkthrough_solves_the_tutorial_and_leads_to_Level_01(int? levelBefore, int levelAfter, int reports)
    {
        using var r = new TutorialRoom(levelBefore);
        var player = r.Game.Play(Walkthrough.Load(TutorialRoom.WalkthroughFile(r.Game)));
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", Log.Lines.TakeLast(20)));
        Assert.Equal(levelAfter, r.Game.Prefs.GetInt("Level"));
        // Compares the values as well as the count: one report must be the list [0], none the
        // empty list.
        Assert.Equal(Enumerable.Repeat(0, reports), r.Analytics.Got);
        // Waits for the scene change for at most 600 steps, so a tutorial that never leads on
        // fails at the next check instead of hanging.
        for (int i = 0; i < 600 && r.Game.ActiveScene.Name != "Level_01"; i++) r.Game.Step();
        Assert.Equal("Level_01", r.Game.ActiveScene.Name);
    }

    [Fact]
    public void Solving_it_twice_saves_and_reports_only_the_first_time()
    {
        using var r = new TutorialRoom();
        r.UseCard();
        r.EnterCode();
        Assert.Equal(2, r.Game.Prefs.GetInt("Level"));
        r.Game.StepSeconds(4.5f);
        Assert.Equal("Level_01", r.Game.ActiveScene.Name);
        // Reloads within the same game, so the second round starts with the Level 2 saved by the
        // first.
        Assert.True(r.Game.LoadScene("Tutorial"));
        r.Game.Step();
        var player = r.Game.Play(Walkthrough.Load(TutorialRoom.WalkthroughFile(r.Game)));
        Assert.True(player.Done, player.Message);
        r.Game.StepSeconds(4.5f);
        Assert.Equal(2, r.Game.Prefs.GetInt("Level"));
        Assert.Equal([0], r.Analytics.Got);
        Assert.Equal("Level_01", r.Game.ActiveScene.Name);
    }

    [Fact]
    public void The_arrow_moves_from_the_card_to_the_reader_and_goes_when_the_card_is_used()
    {
        using var r = new TutorialRoom();
        Assert.Same(r.Game.Find("AccessCard"), r.Arrow.Parent);
        Assert.True(r.Arrow.GetComponent<Animation>()!.IsPlaying());
        // Kept as a local position, because the arrow is re-parented from the card to the reader:
        // an equal offset proves that it hangs the same way over its new parent.
        var offset = r.Arrow.Transform.LocalPosition;
        r.Zoom("View_Table");
        r.Game.Tap("AccessCard");
        Assert.Same(r.Game.Find("CardReader"), r.Arrow.Parent);
        Assert.Equal(offset, r.Arrow.Transform.LocalPosition);      // as far above the reader as above the card
        Assert.True(r.ReaderWaiting);
        // The label already holds the next instruction but stays hidden while the close-up is
        // open; closing it reveals the label.
        Assert.False(r.Menu.TutorialText!.ActiveSelf);
        Assert.Equal(PMenuTutorial.DropCardText, r.Menu.TutorialText.GetComponent<TextLabel3D>()!.Text);
        Assert.True(r.Menu.Showing);
        r.Game.Tap("AccessCardClose");
        Assert.True(r.Menu.TutorialText.ActiveSelf);                  // shown with the icon in the bar
        Assert.True(r.Game.Find("Hand")!.ActiveSelf);                 // and the hand shows the drag
        r.Game.StepSeconds(2.5f);
        r.Zoom("View_Door");
        r.Game.Drag("Icon_AccessCard", "ReaderFace");
        Assert.False(r.Arrow.ActiveSelf);
        Assert.True(r.Menu.TutorialText.ActiveSelf);                  // the label now says to click the code lock
        Assert.Equal(PMenuTutorial.OpenCodeLockText, r.Menu.TutorialText.GetComponent<TextLabel3D>()!.Text);
        Assert.False(r.ReaderWaiting);
        // Things not in play are parked far above the room, so a height below 50 means present.
        // The wheels' plane, for instance, goes above 500 once the code is right.
        Assert.True(r.Game.Find("Code")!.Transform.Position.Y < 50);   // the code lock comes into the room
        Assert.True(r.Game.Find("View_Door")!.ActiveSelf);
        // A light that Find does not return counts as off, the same as an inactive one.
        Assert.False(r.Game.Find("LightGreen")?.ActiveSelf ?? false);
    }

    [Fact]
    public void The_code_lock_step_says_what_to_do_and_shows_no_drag()
    {
        using var r = new TutorialRoom();
        var hand = r.Game.Find(GadgetsListTutorial.HandPanel)!.GetComponent<TutorialHand>()!.container!;
        r.UseCard();
        // The hand's sequence lasts 2.2 s, so after 2.5 s a hand still in view would have been
        // started by something other than the card's drag.
        r.Game.StepSeconds(2.5f);   // the hand of the card's drag is gone
        Assert.False(hand.ActiveSelf);
        r.Game.Tap("Code");
        r.Game.Step();
        Assert.True(r.Menu.TutorialText!.ActiveSelf);
        Assert.Equal(PMenuTutorial.TurnWheelsText, r.Menu.TutorialText.GetComponent<TextLabel3D>()!.Text);
        Assert.False(hand.ActiveSelf);                                // the lock's wheels are clicked, not dragged
        Assert.False(r.ReaderWaiting);                                // and the card reader does not call for the card again
        // Turns the wheels directly instead of calling EnterCode, which would tap "Code" a second
        // time.
        foreach (var (wheel, turns) in new[] { ("CodeText1", 4), ("CodeText2", 1), ("CodeText3", 7) })
            for (int i = 0; i < turns; i++) r.Game.Tap(wheel);
        Assert.False(r.Menu.TutorialText.ActiveSelf);                // solved: the instruction goes
    }

    [Theory]
    [InlineData("Board")]   // the whiteboard beside the door
    [InlineData(null)]      // nothing at all
    public void A_wrong_drop_returns_the_card_and_the_arrow_stays_on_the_reader(string? target)
    {
        using var r = new TutorialRoom();
        r.TakeCard();
        r.Zoom("View_Door");
        var icon = r.Game.Find("Icon_AccessCard")!;
        var start = icon.Transform.Position;
        // A null target drops near the corner of the window, at (5, 5). The other row aims at
        // "Digits", an object that stands for the whiteboard in the drop.
        var to = target == null ? new Vector2(5, 5) : r.Game.ScreenPointOf("Digits");
        r.Game.DragAt(r.Game.ScreenPointOf("Icon_AccessCard"), to);
        Assert.Equal(start, icon.Transform.Position);
        Assert.True(r.Arrow.ActiveSelf);
        Assert.Same(r.Game.Find("CardReader"), r.Arrow.Parent);
        Assert.True(r.ReaderWaiting);
        Assert.True(r.Game.Find("ReaderFace")!.Transform.Position.Y < 50);
        Assert.True(r.Game.Find("View_Door")!.ActiveSelf);  // the plane is back as it was
        Assert.False(r.Menu.MenuDragging);
    }

    [Fact]
    public void The_green_light_comes_on_with_the_solution_and_blinks_every_half_second()
    {
        using var r = new TutorialRoom();
        // Fetched before the card is used, so the same object can be watched from dark to
        // blinking.
        var green = r.List.KeyCard_Reader_green!;
        r.UseCard();
        Assert.False(green.ActiveSelf);
        r.EnterCode();
        Assert.True(green.ActiveSelf);
        Assert.True(r.Menu.SetPause);
        Assert.True(r.Game.Find("CodePlane")!.Transform.Position.Y > 500);  // the wheels go with the right code
        var states = new List<bool>();
        // Samples the light at 0.25, 0.75, 1.25 and 1.75 s, the middle of each half-second.
        // Changes at 0.5, 1.0 and 1.5 s then give on, off, on, off, and a frame of drift at a
        // change cannot upset the result.
        for (int i = 0; i < 4; i++)
        {
            r.Game.StepSeconds(0.25f);
            states.Add(green.ActiveSelf);
            r.Game.StepSeconds(0.25f);
        }
        Assert.Equal([true, false, true, false], states);
        Assert.Contains("str=417", Log.Lines);
    }

    [Fact]
    public void The_pause_menu_switches_only_its_sound_label_shows_its_press_and_resumes()
    {
        using var r = new TutorialRoom();
        // Remembered so that the end of the test can show that two presses of the sound button
        // changed the label and not the volume.
        float volume = r.Game.Runtime.ListenerVolume;
        r.Menu.Pause();
        Assert.True(r.Game.Find("PauseMenu")!.ActiveSelf);
        Assert.True(r.Menu.SetPause);
        var label = r.Game.Find("SoundText")!.GetComponent<TextLabel3D>()!;
        Assert.Equal(PMenuTutorial.SoundOnText, label.Text);

        var at = r.Game.ScreenPointOf("SoundOffButton");
        // Press and release are sent apart, with a step between them, because the highlight is
        // visible only while the pointer is down; a plain Tap would leave no moment to look at it.
        r.Game.PointerDown(0, at);
        r.Game.Step();
        var pressed = r.Game.Find("ActiveButton")!;
        Assert.True(pressed.ActiveSelf);
        // The highlight is one object moved to the pressed button, 0.5 lower in Y.
        Assert.Equal(r.Game.Find("SoundOffButton")!.Transform.Position + new Vector3(0, -0.5f, 0), pressed.Transform.Position);
        r.Game.PointerUp(0, at);
        r.Game.Step();
        Assert.False(pressed.ActiveSelf);                          // hidden on release, as in every room
        Assert.Equal(PMenuTutorial.SoundOffText, label.Text);
        r.Game.Tap("SoundOffButton");
        Assert.Equal(PMenuTutorial.SoundOnText, label.Text);
        Assert.Equal(volume, r.Game.Runtime.ListenerVolume);
        Assert.True(CanvasGame.instance!.soundOn);

        r.Game.Tap("ResumeButton");
        Assert.False(r.Game.Find("PauseMenu")?.ActiveSelf ?? false);
        Assert.False(r.Menu.SetPause);
        Assert.True(CanvasGame.instance.menuButton!.ActiveSelf);
    }

    [Fact]
    public void The_pause_menu_leads_to_the_main_menu()
    {
        using var r = new TutorialRoom();
        r.Menu.Pause();
        r.Game.Tap("PauseToMainMenuButton");
        r.Game.Step();
        Assert.Equal("Main", r.Game.ActiveScene.Name);
    }

    [Fact]
    public void While_paused_a_room_tap_does_nothing()
    {
        using var r = new TutorialRoom();
        r.Menu.Pause();
        r.Game.TapAt(new Vector2(1000, 360));                       // the card reader's side of the room, beside the menu
        Assert.False(r.Cam.ScalingCamera);
        Assert.True(r.Menu.SetPause);
    }

    [Fact]
    public void The_HUD_back_button_zooms_the_tutorial_camera_out()
    {
        using var r = new TutorialRoom();
        var cam = Camera.Main(r.Game.Runtime)!.Transform;
        var pivot = r.Cam.Pivot!.Transform;
        // Taken before the zoom, as the rotation must come back exactly, whereas the position need
        // only end within 0.1 of the pivot.
        var startRotation = cam.Rotation;
        r.Zoom("View_Table");
        var back = CanvasGame.instance!.backButton!;
        Assert.True(back.ActiveSelf);
        Assert.False(CanvasGame.instance.menuButton!.ActiveSelf);
        r.Game.Tap("BackButton");                                   // the HUD's button
        Assert.True(r.Cam.UscalingCamera);
        Assert.False(back.ActiveSelf);
        r.Game.StepSeconds(3f);
        Assert.False(r.Cam.UscalingCamera);
        Assert.True(Vector3.Distance(cam.Position, pivot.Position) < 0.1f);
        Assert.Equal(startRotation, cam.Rotation);
        Assert.False(r.Menu.Scaling);
        Assert.True(CanvasGame.instance.menuButton.ActiveSelf);
        Assert.False(CanvasGame.instance.hintButton!.ActiveSelf);   // no hints in the tutorial

        // The HUD's call must reach the tutorial's own camera script, in both directions.
        CanvasGame.instance.SetCameraMoving(true);
        Assert.True(r.Cam.MovingCamera);
        CanvasGame.instance.SetCameraMoving(false);
        Assert.False(r.Cam.MovingCamera);
    }

    [Fact]
    public void The_zoom_out_ends_only_within_a_tenth_of_the_pivot()
    {
        using var r = new TutorialRoom();
        var cam = Camera.Main(r.Game.Runtime)!.Transform;
        var pivot = r.Cam.Pivot!.Transform;
        // Already turned the pivot's way, half a metre in front of it: only the distance decides.
        cam.Position = pivot.Position + new Vector3(0, 0, 0.5f);
        // Puts the room into the zoomed state by hand and starts the zoom-out through the HUD, so
        // that no earlier camera travel affects the distances measured.
        r.Menu.Scaling = true;
        CanvasGame.instance!.SetUScalingCamera(true);
        bool sawBetween = false;
        for (int i = 0; i < 600 && r.Cam.UscalingCamera; i++)
        {
            float d = Vector3.Distance(cam.Position, pivot.Position);
            // The distance is read before the step, while the zoom-out is still running. Seeing a
            // value from 0.1 up to 0.2 proves that it did not stop early, say at 0.2.
            if (d is >= 0.1f and < 0.2f) sawBetween = true;
            r.Game.Step();
        }
        Assert.False(r.Cam.UscalingCamera);
        Assert.True(sawBetween, "the zoom-out ended before it came within 0.1 of the pivot");
        Assert.True(Vector3.Distance(cam.Position, pivot.Position) < 0.1f);
        Assert.False(r.Menu.Scaling);
        Assert.True(r.Cam.MovingCamera);
    }

    [Fact]
    public void Closing_the_close_up_zooms_out_and_brings_the_menu_button_back()
    {
        using var r = new TutorialRoom();
        r.TakeCard();
        Assert.False(r.Menu.Scaling);
        Assert.True(CanvasGame.instance!.menuButton!.ActiveSelf);
        Assert.False(CanvasGame.instance.backButton!.ActiveSelf);
        // An icon lies in the bar when it is at the slot's position moved by -5 in Z.
        Assert.Equal(r.Game.Find("Menu_Plane")!.Transform.Position + new Vector3(0, 0, -5), r.Game.Find("Icon_AccessCard")!.Transform.Position);
    }

    [Fact]
    public void The_view_turns_by_dragging_within_its_limits_and_not_while_zoomed()
    {
        using var r = new TutorialRoom();
        var pivot = r.Cam.Pivot!.Transform;
        var from = new Vector2(640, 300);
        r.Zoom("View_Table");
        var yaw = pivot.EulerAngles.Y;
        // The same kind of drag that turns the free view must leave the yaw alone while zoomed in.
        r.Game.DragAt(from, from + new Vector2(-400, 0), moves: 10);
        Assert.Equal(yaw, pivot.EulerAngles.Y, 3);
        r.Game.Tap("BackButton");
        r.Game.StepSeconds(2.5f);
        // Dragging left raises the yaw. 2000 pixels is meant to overshoot, so the limit decides
        // where it stops; the way back is 4000 because it starts from the opposite limit.
        r.Game.DragAt(from, from + new Vector2(-2000, 0), moves: 40);
        Assert.Equal(r.Cam.MaxY, pivot.EulerAngles.Y, 2);
        r.Game.DragAt(from, from + new Vector2(4000, 0), moves: 80);
        Assert.Equal(r.Cam.MinY, pivot.EulerAngles.Y, 2);
    }
}

/// <summary>
/// Checks the hand that demonstrates the card's drag: 0.5 s at rest, a 1.2 s glide, 0.5 s at the
/// end point, then hidden, 2.2 s in total.
/// </summary>
public class TutorialHandTests
{
    /// <summary>
    /// The caller has to dispose the returned room; the tests do so with a using block after taking
    /// the tuple apart.
    /// </summary>
    private static (TutorialRoom Room, TutorialHand Hand, RectLayout Rect) Start()
    {
        var r = new TutorialRoom();
        var hand = r.Game.Find(GadgetsListTutorial.HandPanel)!.GetComponent<TutorialHand>()!;
        return (r, hand, hand.container!.GetComponent<RectLayout>()!);
    }

    /// <summary>Plays one sequence from the message and checks each of its phases.</summary>
    private static void PlaySequence(TutorialRoom r, TutorialHand hand, RectLayout rect)
    {
        // From the message on, the checks fall at 0, 0.45, 1.1, 1.75, 2.15 and 2.25 s, just before
        // or after the changes due at 0.5, 1.7 and 2.2 s. Changing one step shifts the later ones.
        hand.GameObject.SendMessage("MoveHandSprite");
        Assert.True(hand.container!.ActiveSelf);
        Assert.Equal(hand.startPos, rect.AnchoredPosition);
        r.Game.StepSeconds(0.45f);
        Assert.Equal(hand.startPos, rect.AnchoredPosition);          // half a second still at rest
        r.Game.StepSeconds(0.05f + 0.6f);                              // half way through the glide
        // The share of the way covered. At 1.1 s the glide has run 0.6 of its 1.2 s, and ease-out
        // gives 1 - (1 - 0.5)² = 0.75.
        float done = Vector2.Distance(hand.startPos, rect.AnchoredPosition) / Vector2.Distance(hand.startPos, TutorialHand.EndPos);
        Assert.InRange(done, 0.7f, 0.8f);                              // ease-out quad: three quarters at half time
        r.Game.StepSeconds(0.65f);
        Assert.Equal(TutorialHand.EndPos, rect.AnchoredPosition);
        Assert.True(hand.container.ActiveSelf);                        // half a second still at the end point
        r.Game.StepSeconds(0.4f);
        Assert.True(hand.container.ActiveSelf);
        r.Game.StepSeconds(0.1f);
        Assert.False(hand.container.ActiveSelf);                       // 2.2 s after the message
    }

    [Theory]
    [InlineData(null, null)]       // the scene's resting place
    [InlineData(120f, -40f)]
    public void The_hand_rests_glides_to_its_fixed_end_point_and_hides_after_two_point_two_seconds(float? x, float? y)
    {
        var (r, hand, rect) = Start();
        using (r)
        {
            Assert.False(hand.container!.ActiveSelf);
            // Attributes cannot hold a Vector2, so the place arrives as two nullable floats, and y
            // is read only when x is set. It is assigned before the message, which starts the hand
            // from there.
            if (x != null) hand.startPos = new Vector2(x.Value, y!.Value);
            else Assert.Equal(new Vector2(-1192, -632), hand.startPos); // beside the inventory slot, bottom left
            PlaySequence(r, hand, rect);
        }
    }

    [Fact]
    public void A_second_message_while_hidden_replays_the_whole_sequence()
    {
        var (r, hand, rect) = Start();
        using (r)
        {
            PlaySequence(r, hand, rect);
            // The first run ends with the hand at its end point, so this one also proves that the
            // message puts it back at the start.
            PlaySequence(r, hand, rect);
        }
    }

    [Fact]
    public void A_message_during_the_last_wait_keeps_the_hand_for_its_own_sequence()
    {
        var (r, hand, rect) = Start();
        using (r)
        {
            hand.MoveHandSprite();
            r.Game.StepSeconds(1.9f);                                  // at the end point, waiting to hide
            // The first hide is due at 2.2 s and the second at 1.9 + 2.2 = 4.1 s. The checks at
            // 2.4 and 4.2 s lie just after each, so a leftover first hide would show at 2.4 s.
            hand.MoveHandSprite();
            r.Game.StepSeconds(0.5f);
            Assert.True(hand.container!.ActiveSelf);                   // the first hide leaves the second sequence alone
            r.Game.StepSeconds(1.8f);
            Assert.False(hand.container.ActiveSelf);
        }
    }
}
