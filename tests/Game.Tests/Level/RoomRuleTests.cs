using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// Rules of the shipped rooms that their walkthroughs pass whether or not the rule holds, played through the
/// real input path: a code wheel goes from 9 back to 0, and the great hall's lever case stays shut while the
/// lock lever is on.
/// </summary>
public class RoomRuleTests
{
    [Fact]
    public void A_code_wheel_turns_from_9_back_to_0_never_to_10()
    {
        using var r = new TutorialRoom();
        r.UseCard();
        r.Game.Tap("Code");
        r.Game.StepSeconds(0.5f);
        var wheel = r.Game.Find("CodeText1")!.GetComponent<TextLabel3D>()!;
        var seen = new List<string>();
        for (int i = 0; i < 11; i++)
        {
            r.Game.Tap("CodeText1");
            seen.Add(wheel.Text);
        }
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "1"], seen);
    }

    /// <summary>Level_12 played up to its hall works with the fuse in hand, the lock lever (switch 2) on as the room starts.</summary>
    private static HeadlessGame AtTheHallWorks()
    {
        var game = HeadlessGame.Start();
        Assert.True(game.LoadScene("Level_12"), string.Join("\n", game.Log.Lines));
        game.Step();
        var file = Walkthrough.FileFor(game.Content, game.Content.BuildList.Single(b => b.Name == "Level_12"));
        var tmp = Path.Combine(Path.GetTempPath(), $"level12-{Guid.NewGuid():N}.json");
        try
        {
            using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
            {
                var steps = doc.RootElement.GetProperty("steps").EnumerateArray()
                    .TakeWhile(e => !(e.TryGetProperty("tap", out var t) && t.GetString() == "LeverLock"))
                    .Select(e => System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(e.GetRawText()));
                File.WriteAllText(tmp, System.Text.Json.JsonSerializer.Serialize(new { scene = "Level_12", steps }));
            }
            var player = game.Play(Walkthrough.Load(tmp));
            Assert.True(player.Done, player.Message);
        }
        finally { File.Delete(tmp); }
        return game;
    }

    [Fact]
    public void In_the_great_hall_the_lever_case_stays_shut_while_the_lock_lever_is_on()
    {
        using var game = AtTheHallWorks();
        var menu = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        var list = menu.GList;
        Assert.True(menu.Scaling);
        Assert.True(menu.Gadget_Number >= 1);
        Assert.True(list.Switches[2].SwitchOnOF);
        float glass = game.Find("CaseGlassRaised")!.Transform.Position.Y;

        Assert.Equal(TapAction.None, menu.TapActionFor(game.Find("LeverCase")));   // no hand over it either
        game.Tap("LeverCase");
        game.StepSeconds(1f);
        Assert.False(list.Switches[1].SwitchOnOF);
        Assert.Equal(glass, game.Find("CaseGlassRaised")!.Transform.Position.Y);

        game.Tap("LeverLock");
        game.StepSeconds(1f);
        Assert.False(list.Switches[2].SwitchOnOF);
        Assert.Equal(TapAction.Switch, menu.TapActionFor(game.Find("LeverCase")));
        game.Tap("LeverCase");
        game.StepSeconds(1f);
        Assert.True(list.Switches[1].SwitchOnOF);
    }
}
