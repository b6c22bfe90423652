/*
 * Plays the real main menu at chosen points of progress and checks what it opens, locks, says and
 * loads. Progress is the single number under "Level", the build index Play goes to: 1 is the
 * tutorial, 2 to 13 are Mansion rooms 1 to 12, 14 to 20 are Horror rooms 1 to 7, and 21 is the
 * Prison. WithLevel saves that number before the menu is used, and LastLoad gives the latest scene
 * request as "#" and the index. Tests for rooms not built yet run on copies of the content made by
 * ContentWithout, and the last test carries progress from one game to the next through a shared
 * data folder.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The real main menu driven through its widgets, for players at each stage of the game.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Null leaves the key unset, which is what makes a new player. Zero is a different case: it
    /// stores a value, which the menu then has to bring into range.
    /// </summary>
    private static MenuFixture WithLevel(int? level) =>
        new(level == null ? null : g => g.Prefs.SetInt("Level", level.Value));

    [Fact]
    public void A_new_player_sees_no_level_select_and_Play_starts_the_tutorial()
    {
        using var m = WithLevel(null);
        Assert.False(m.Shown("LevelSelectButton"));
        Assert.Equal("PLAY", m.Game.Find("PlayButton")!.GetComponentInChildren<Roomlock.Engine.UI.Label>()!.Text);
        Assert.False(m.Game.Log.Contains("MainMenu: no share box in this build"), "the share box is asked for only by a returning player");
        m.Tap("PlayButton");
        Assert.Equal("#1", m.LastLoad);
    }

    /// <summary>The shipped content with the tutorial left out of the build list, made once per run.</summary>
    private static readonly Lazy<string> withoutTutorial = new(() => ContentWithout("Tutorial"));

    /// <summary>The shipped content with Mansion room 9 left out of the build list, made once per run.</summary>
    private static readonly Lazy<string> withoutRoom9 = new(() => ContentWithout("Level_09"));

    /// <summary>A copy of the shipped content whose build list lacks the named scene.</summary>
    private static string ContentWithout(string scene)
    {
        // The real content is read here and never changed; the entry is removed from the copy's
        // build.json.
        var real = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the game's content folder");
        // The random part keeps test runs that overlap on one machine out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-without-" + scene + "-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(real, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // The scene's entry goes; the chapters keep its place (a room not built yet).
        var build = Path.Combine(dir, "build.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(build))!;
        var scenes = doc["scenes"]!.AsArray();
        // Single throws if the scene is missing or listed twice, so a renamed scene fails here
        // instead of leaving a copy that still has everything.
        scenes.Remove(scenes.Single(e => (string?)e!["name"] == scene));
        File.WriteAllText(build, doc.ToJsonString());
        // The copy is shared by any test that reads the Lazy value, so it can go only when the
        // process ends. Failing to delete it is ignored, as the results are already in by then.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    [Fact]
    public void Play_for_a_room_that_is_not_built_yet_says_so_and_stays_in_the_menu()
    {
        using var m = new MenuFixture(contentRoot: withoutTutorial.Value);
        // Guards the setup: with index 1 still in the list, Play would open the tutorial and the
        // test would prove nothing.
        Assert.DoesNotContain(m.Game.Content.BuildList, e => e.Index == 1);
        m.Tap("PlayButton", settle: 1f);
        Assert.Equal("Main", m.Game.ActiveScene.Name);
        Assert.Contains(m.Game.Log.Lines, l => l == "Quick message: Tutorial could not be opened.");
        Assert.True(m.Shown("MainMenuPanel"));
        Assert.True(m.Instance<QuickMessage>()!.IsVisible);
    }

    /// <summary>
    /// Mansion rooms offered are level - 1, at most 12, and Horror rooms level - 13, at most 7,
    /// once that is at least 1. Level 16 thus gives 12 and 3, and level 21 gives 12 and 7 and opens
    /// the Prison.
    /// </summary>
    [Theory]
    // level, Play's scene, Mansion rooms offered, Horror rooms offered (null: the chapter does nothing), Prison opens
    [InlineData(2, 2, 1, null, false)]
    [InlineData(13, 13, 12, null, false)]
    [InlineData(14, 14, 12, 1, false)]
    [InlineData(16, 16, 12, 3, false)]
    [InlineData(20, 20, 12, 7, false)]
    [InlineData(21, 21, 12, 7, true)]
    public void Each_stage_of_progress_unlocks_what_it_has_reached(int level, int play, int mansion, int? horror, bool prison)
    {
        using var m = WithLevel(level);
        Assert.True(m.Shown("LevelSelectButton"));

        m.Tap("LevelSelectButton");
        Assert.False(m.Shown("MainMenuPanel"));
        Assert.True(m.Shown("StorySelectPanel"));
        Assert.Equal(horror == null, m.Shown("HorrorLock"));
        Assert.Equal(!prison, m.Shown("PrisonLock"));

        m.Tap("MansionButton");
        Assert.False(m.Shown("StorySelectPanel"));
        Assert.True(m.Selector.IsOpen);
        Assert.Equal(mansion, m.Selector.availableLevels);
        // All twelve buttons show at every stage; progress changes how many are unlocked, not how
        // many are there.
        Assert.Equal(12, m.Selector.levelButtons.Count(b => b.ActiveSelf));
        m.Tap("Button-Close");
        Assert.True(m.Shown("StorySelectPanel"), "closing the selector goes back to the chapters");

        // Taken before the chapter presses, because the request list already holds earlier loads.
        // Further down, LastLoad is trusted only if the count has grown, and a locked Prison must
        // leave it unchanged.
        int loads = m.Rt.Scenes.LoadRequests.Count;
        m.Tap("HorrorButton");
        if (horror == null)
        {
            Assert.False(m.Selector.IsVisible);
            Assert.True(m.Shown("StorySelectPanel"));
        }
        else
        {
            Assert.True(m.Selector.IsOpen);
            Assert.Equal(horror, m.Selector.availableLevels);
            Assert.Equal(7, m.Selector.levelButtons.Count(b => b.ActiveSelf));
            m.Tap("Button-Close");
        }

        m.Tap("PrisonButton");
        Assert.Equal(prison ? "#21" : null, m.Rt.Scenes.LoadRequests.Count > loads ? m.LastLoad : null);
        if (prison)
        {
            // The Prison opened; the menu is where its main-menu button leads back to.
            Assert.Equal("Prison", m.Rt.Scenes.ActiveScene.Name);
            Assert.True(m.Game.LoadScene("Main"));
            m.Game.Step();
            // Returns to the chapter panel, so the open and locked cases both go on from the same
            // place with the back button.
            m.Tap("LevelSelectButton");
        }

        m.Tap("StoryBackButton");
        Assert.True(m.Shown("MainMenuPanel"));
        m.Tap("PlayButton");
        // Looking into the chapters must not move Play away from the saved level, even after a
        // visit to the Prison.
        Assert.Equal("#" + play, m.LastLoad);
    }

    [Fact]
    public void The_menus_presses_sound_from_its_bank_and_a_locked_chapter_sounds_locked()
    {
        using var m = WithLevel(3);
        m.Tap("LevelSelectButton");
        m.Tap("HorrorButton");
        m.Tap("PrisonButton");
        m.Tap("StoryBackButton");
        // Keeps the clips from the menu's own source, so sounds played by other objects do not
        // disturb the count. The four clips match the four taps in order.
        var menuSounds = m.Game.Played.Where(p => p.Source.EndsWith("_MenuSounds")).Select(p => p.Clip);
        Assert.Equal(["ui_open", "ui_wrong", "ui_wrong", "ui_close"], menuSounds);
    }

    /// <summary>
    /// Mansion room n has build index n + 1, because the menu is 0 and the tutorial 1.
    /// </summary>
    [Theory]
    [InlineData(1, "#2")]
    [InlineData(3, "#4")]
    public void A_room_chosen_in_the_Mansion_selector_starts_that_room(int room, string load)
    {
        using var m = WithLevel(13);
        m.Tap("LevelSelectButton");
        m.Tap("MansionButton");
        m.Tap(room.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(load, m.LastLoad);
    }

    [Fact]
    public void A_chosen_room_that_is_not_built_yet_says_so_and_the_menu_stays()
    {
        // Level 13 unlocks all twelve rooms, so room 9 is refused for its missing scene and not
        // for lack of progress.
        using var m = new MenuFixture(g => g.Prefs.SetInt("Level", 13), contentRoot: withoutRoom9.Value);
        // Room 9 has index 10. Its absence also shows that the later scenes keep their own numbers
        // instead of moving up a place.
        Assert.DoesNotContain(m.Game.Content.BuildList, e => e.Index == 10);
        m.Tap("LevelSelectButton");
        m.Tap("MansionButton");
        m.Tap("9", settle: 1f);
        // The request is recorded although the scene cannot be opened, so LastLoad tells what was
        // asked for and the active scene tells what happened.
        Assert.Equal("#10", m.LastLoad);
        Assert.Equal("Main", m.Game.ActiveScene.Name);
        Assert.Contains(m.Game.Log.Lines, l => l == "Quick message: Mansion · room 9 could not be opened.");
        Assert.True(m.Shown("StorySelectPanel"), "the chapters come back instead of an empty menu");
        m.Tap("MansionButton");
        Assert.True(m.Selector.IsOpen);
    }

    [Fact]
    public void A_room_chosen_in_the_Horror_selector_starts_its_build_index()
    {
        // The lowest level that unlocks Horror room 7, as 20 - 13 = 7. The room's index is 7 + 13,
        // again 20.
        using var m = WithLevel(20);
        m.Tap("LevelSelectButton");
        m.Tap("HorrorButton");
        m.Tap("7");
        Assert.Equal("#20", m.LastLoad);
    }

    [Fact]
    public void A_locked_room_says_so_under_the_grid_clear_of_the_title_and_the_selector_stays_open()
    {
        using var m = WithLevel(4);
        m.Tap("LevelSelectButton");
        m.Tap("MansionButton");
        int loads = m.Rt.Scenes.LoadRequests.Count;
        // Level 4 offers rooms 1 to 3, so 5 is locked. The message names room 3, the furthest one
        // open, and not room 4 just before the pressed one. The 0.7 s wait ends while the note is
        // still up.
        m.Tap("5", settle: 0.7f);
        var note = m.Selector.lockedNote!;
        Assert.True(m.Selector.LockedNoteShown);
        Assert.Equal("This level is Locked. Finish room 3 to open it.", note.Text);
        Assert.False(m.Instance<QuickMessage>()!.IsVisible, "no banner over the selector's title");
        Assert.True(m.Selector.IsOpen);
        Assert.Equal(loads, m.Rt.Scenes.LoadRequests.Count);
        // Under the last row of buttons and under the title.
        Engine.UI.RectLayout.TryGetScreenRect(note.GameObject, out var noteRect);
        Engine.UI.RectLayout.TryGetScreenRect(m.Selector.header!.GameObject, out var title);
        Engine.UI.RectLayout.TryGetScreenRect(m.Button(12), out var lastRow);
        // Strict comparisons, so rectangles that merely touch do not count as overlapping.
        static bool Overlap(Engine.UI.Rect a, Engine.UI.Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
        Assert.False(Overlap(noteRect, title), $"{noteRect} covers the title {title}");
        Assert.False(Overlap(noteRect, lastRow), $"{noteRect} covers the last row {lastRow}");
        // Comparing distances from the title works whether Y grows upward or downward on the
        // screen.
        Assert.True(Math.Abs(noteRect.Center.Y - title.Center.Y) > Math.Abs(lastRow.Center.Y - title.Center.Y), "the note is beyond the last row");
        m.Game.StepSeconds(1.5f);
        Assert.False(m.Selector.LockedNoteShown, "the message goes after 1.2 s");
    }

    /// <summary>
    /// A room is finished once the level has passed its index: level - 2 for the Mansion, held
    /// between 0 and 12, and level - 14 for the Horror, up to 7. Level 6 gives 4 and level 17 gives
    /// 12 and 3. A Horror value of -1 means the chapter is still locked and ends the test early.
    /// </summary>
    [Theory]
    // "Level" → the Mansion's finished rooms and the title; the Horror's when open
    [InlineData(2, 0, -1)]
    [InlineData(6, 4, -1)]
    [InlineData(14, 12, 0)]
    [InlineData(17, 12, 3)]
    [InlineData(21, 12, 7)]
    public void The_selector_names_its_chapter_and_marks_the_finished_rooms(int level, int mansionDone, int horrorDone)
    {
        using var m = WithLevel(level);
        m.Tap("LevelSelectButton");
        m.Tap("MansionButton");
        Assert.Equal("MANSION", m.Selector.header!.Text);
        Assert.Contains($"{mansionDone} of 12 finished", m.Selector.subtitle!.Text);
        for (int room = 1; room <= 12; room++)
            Assert.Equal(room <= mansionDone, m.Button(room).GetComponent<RequesterLevelSelector_Button>()!.Finished);
        m.Tap("Button-Close");
        if (horrorDone < 0) return;
        m.Tap("HorrorButton");
        Assert.Equal("HORROR", m.Selector.header.Text);
        Assert.Contains($"{horrorDone} of 7 finished", m.Selector.subtitle.Text);
        for (int room = 1; room <= 7; room++)
            Assert.Equal(room <= horrorDone, m.Button(room).GetComponent<RequesterLevelSelector_Button>()!.Finished);
        // The same selector serves both chapters, so the five buttons left over from the Mansion's
        // twelve must be switched off here.
        for (int room = 8; room <= 12; room++) Assert.False(m.Button(room).ActiveSelf);
    }

    /// <summary>
    /// Both levels fall short of their chapter: the Horror opens at 14 and the Prison at 21.
    /// </summary>
    [Theory]
    [InlineData(4, "HorrorButton", MainMenu.HorrorLockedText)]
    [InlineData(15, "PrisonButton", MainMenu.PrisonLockedText)]
    public void A_locked_chapter_says_how_to_open_it_on_its_card_and_when_pressed(int level, string card, string message)
    {
        using var m = WithLevel(level);
        m.Tap("LevelSelectButton");
        var labels = new List<Engine.UI.Label>();
        m.Game.Find(card)!.GetComponentsInChildren(labels);
        var lockText = labels.Single(l => l.GameObject.Name == "LockText");
        Assert.StartsWith("Escape ", lockText.Text);
        Assert.EndsWith("to open", lockText.Text);
        m.Tap(card, settle: 0.3f);
        Assert.Equal(message, m.Instance<QuickMessage>()!.Info!.Text);
        Assert.True(m.Shown("StorySelectPanel"));
    }

    [Fact]
    public void An_open_chapter_shows_its_own_emblem_and_no_padlock_and_the_tutorial_plays_again_from_the_chapters()
    {
        using var m = WithLevel(21);
        m.Tap("LevelSelectButton");
        Assert.False(m.Shown("PrisonLock"));
        Assert.False(m.Shown("HorrorLock"));
        // Looks at direct children, and Single fails if a card has no emblem or more than one.
        var emblems = new[] { "MansionButton", "HorrorButton", "PrisonButton" }
            .Select(c => m.Game.Find(c)!.Children.Single(x => x.Name == "Emblem").GetComponent<Engine.UI.Image>()!.Icon).ToArray();
        Assert.Equal(3, emblems.Distinct().Count());
        Assert.DoesNotContain("lock", emblems);
        Assert.DoesNotContain("hint", emblems);       // the hint bulb belongs to the hint button
        m.Tap("TutorialButton");
        Assert.Equal("#1", m.LastLoad);
        // Playing the tutorial again must not pull the saved progress back to the start.
        Assert.Equal(21, m.Game.Prefs.GetInt("Level"));
    }

    /// <summary>
    /// 0 and 22 lie just outside the range and -7 and 5000 far outside; each goes to the nearer end
    /// and leaves a line in the log.
    /// </summary>
    [Theory]
    // stored value → where Play goes: outside the scene list is clamped to it; a text reads its number, or 0
    [InlineData(0, "#1")]
    [InlineData(-7, "#1")]
    [InlineData(22, "#21")]
    [InlineData(5000, "#21")]
    public void A_saved_level_outside_the_scene_list_never_names_a_scene_that_does_not_exist(int stored, string load)
    {
        using var m = WithLevel(stored);
        m.Tap("PlayButton");
        Assert.Equal(load, m.LastLoad);
        Assert.True(m.Game.Log.Contains("is outside 1…21"));
    }

    /// <summary>
    /// Spaces around the number are accepted. "seven" reads as 0, which is then raised to 1, so
    /// Play starts the tutorial.
    /// </summary>
    [Theory]
    [InlineData("7", "#7")]
    [InlineData(" 3 ", "#3")]
    [InlineData("seven", "#1")]
    public void A_saved_level_written_as_text_reads_its_number(string stored, string load)
    {
        using var m = new MenuFixture(g => g.Prefs.SetString("Level", stored));
        m.Tap("PlayButton");
        Assert.Equal(load, m.LastLoad);
    }

    [Fact]
    public void Esc_closes_the_selector_then_leaves_the_chapters()
    {
        using var m = WithLevel(5);
        m.Tap("LevelSelectButton");
        m.Tap("MansionButton");
        Press(m, Key.Escape);
        // Gives the selector time to close. The first Esc must stop there, leaving the chapters
        // for the second one.
        m.Game.StepSeconds(0.6f);
        Assert.False(m.Selector.IsVisible);
        Assert.True(m.Shown("StorySelectPanel"));
        Press(m, Key.Escape);
        Assert.True(m.Shown("MainMenuPanel"));
        Assert.False(m.Shown("StorySelectPanel"));
    }

    /// <summary>
    /// Holds the key for one step and releases it for another, so the game sees both the press and
    /// the release. It does not wait for animations; callers step further when a panel needs time
    /// to close.
    /// </summary>
    internal static void Press(MenuFixture m, Key key)
    {
        m.Game.Input.KeyDown(key);
        m.Game.Step();
        m.Game.Input.KeyUp(key);
        m.Game.Step();
    }

    [Fact]
    public void The_menu_walkthrough_goes_from_the_menu_into_a_room_and_back()
    {
        using var m = WithLevel(null);
        var entry = m.Game.Content.BuildList.Single(b => b.Index == 0);
        // The walkthrough file is found through the build entry, here index 0, the menu's own
        // scene.
        var player = m.Game.Play(Walkthrough.Load(Walkthrough.FileFor(m.Game.Content, entry)));
        Assert.True(player.Done, player.Message);
        Assert.Equal("Main", m.Game.ActiveScene.Name);
        // The run ends in the menu again, so the request list is what shows that a room was opened
        // on the way.
        Assert.Contains("#3", m.Rt.Scenes.LoadRequests);
    }

    [Fact]
    public void After_finishing_Level_01_and_quitting_Play_goes_on_with_Level_02()
    {
        // Both games use this folder, which makes the files in it the link between the two
        // sessions.
        var data = Path.Combine(Path.GetTempPath(), "roomlock-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The braces matter: the first game must be disposed, as when quitting, before the
            // second one starts on the same folder.
            using (var first = new MenuFixture(dataDir: data))
            {
                Assert.True(first.Game.LoadScene("Level_01"));
                var entry = first.Game.Content.BuildList.Single(b => b.Name == "Level_01");
                var player = first.Game.Play(Walkthrough.Load(Walkthrough.FileFor(first.Game.Content, entry)));
                Assert.True(player.Done, player.Message);
            }
            using var again = new MenuFixture(dataDir: data);
            Assert.True(again.Shown("LevelSelectButton"));
            again.Tap("LevelSelectButton");
            again.Tap("MansionButton");
            for (int room = 1; room <= 12; room++)
                Assert.Equal(room > 2, MenuFixture.Locked(again.Button(room)));
            again.Tap("Button-Close");
            again.Tap("StoryBackButton");
            again.Tap("PlayButton");
            Assert.Equal("#3", again.LastLoad);
        }
        finally
        {
            // The second game is declared inside the try block, so it is disposed before this
            // runs. A folder that is missing or still in use does not fail the test.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
