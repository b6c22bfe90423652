/*
 * Checks a room added through content alone, using the content tree at NewRoomContent.Root. Two
 * tests judge it from outside: one by the problem list of ContentChecker, the other by the exit
 * code and proof line of a child process started through Prove. The other two load a scene in this
 * process through Start, then set preferences or component fields directly to reach the moment
 * under test without playing up to it.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Tools.ContentRules;

namespace Roomlock.Tests.Tools;

/// <summary>
/// A room added without C#: the kit guide's example as the Mansion's new last room (<see cref="NewRoomContent"/>)
/// passes the content check and its room proof plainly and with hints, ends the chapter on its own end panel,
/// points its own hint row, and the Mansion's old last room goes on into it.
/// </summary>
[Collection(ContentCheckCollection.Name)]
public class NewRoomTests
{
    [Fact]
    public void The_new_room_passes_the_content_check()
    {
        var problems = ContentChecker.Check(NewRoomContent.Root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_new_room_is_played_to_the_chapters_end_panel(bool hints)
    {
        var (exit, stdout, stderr) = Prove(hints);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var proof = stdout.Split('\n').FirstOrDefault(l => l.StartsWith($"Room proof: \"{NewRoomContent.Scene}\": ", StringComparison.Ordinal));
        Assert.True(proof != null, stdout + stderr);
        Assert.Contains("the chapter's end panel is shown", proof);
        // Finishing the Mansion's last room reaches the Horror chapter's first.
        Assert.Contains("\"Level\" = 14", proof);
        if (hints) Assert.Matches(@"hints: \d+ of \d+ steps checked", proof);
    }

    private static (int, string, string) Prove(bool hints)
    {
        // A fresh GUID gives each run its own save folder, so progress saved by the plain run
        // cannot colour the run with hints.
        var data = Path.Combine(Path.GetTempPath(), "roomlock-newroom-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = RoomRuns.Play(NewRoomContent.Scene, hints, NewRoomContent.Root, data).GetAwaiter().GetResult();
            return (r.ExitCode, r.Stdout, r.Stderr);
        }
        finally
        {
            // Delete throws DirectoryNotFoundException, an IOException, when the run ended before
            // creating the folder; swallowing it keeps the run's own result as what the test
            // reports.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static HeadlessGame Start(string scene)
    {
        var game = HeadlessGame.Start(new HarnessOptions { ContentRoot = NewRoomContent.Root });
        Assert.True(game.LoadScene(scene), string.Join("\n", game.Log.Lines));
        game.Step();
        return game;
    }

    [Fact]
    public void The_Mansions_old_last_room_goes_on_into_the_new_one_and_no_longer_ends_the_chapter()
    {
        using var game = Start("Level_12");
        var list = game.Find("_Scripts")!.GetComponent<GadgetsList>()!;
        // Level_12 has build index 13 in the shipped list, so progress starts at the room being
        // finished and the last assertion on "Level" can only pass if finishing moved it.
        game.Prefs.SetInt("Level", 13);
        list.MenuGadgetDisappear(list.Gadget.Length - 1);
        // The load request and the new progress value are read only after 4.5 seconds of game time
        // have been stepped.
        game.StepSeconds(4.5f);
        Assert.Contains("#" + NewRoomContent.Index, game.Runtime.Scenes.LoadRequests);
        Assert.False(list.TitaniumMenu!.ActiveInHierarchy);
        Assert.Equal(NewRoomContent.Index, game.Prefs.GetInt("Level"));
        Assert.Equal("Mansion · room 13", Chapters.Of(game.Runtime).RoomTitle(NewRoomContent.Index));
    }

    [Fact]
    public void With_the_key_in_hand_the_new_rooms_own_hint_row_points_a_hand_above_the_keyhole()
    {
        using var game = Start(NewRoomContent.Scene);
        var menu = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        menu.Gadget_Number = 1;
        menu.FirstGadgetTaken = true;
        var at = menu.HintArrowPoint(out int rule);
        Assert.Equal(101, rule);
        var keyhole = game.Find("DoorKeyhole")!.Transform.Position;
        // The hand must sit 0.3 above the keyhole within 0.001: for a keyhole at height 1, 1.3005
        // passes and 1.302 fails.
        Assert.True(Vector3.Distance(keyhole + new Vector3(0, 0.3f, 0), at) < 1e-3f, $"{at} is not 0.3 above the keyhole {keyhole}");
    }
}
