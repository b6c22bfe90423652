/*
 * Checks when RoomProof accepts that a room has been left. Wait supplies a walkthrough that does
 * nothing, and Prove starts the proof, triggers the exit under test and ticks the proof and the
 * game in turn until there is a verdict. The cases are the next scene, the chapter's end panel,
 * the game-over screen, and a room that stays.
 */
using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Desktop;
using Roomlock.Tools;

namespace Roomlock.Tests.Game;

/// <summary>The room proof's exit: a walkthrough proves a room only when the room is left afterwards.</summary>
public class RoomExitTests
{
    /// <summary>
    /// The walkthrough only waits a tenth of a second, so an exit can come only from what the test
    /// itself triggers. Its file can go once it is loaded.
    /// </summary>
    private static Walkthrough Wait()
    {
        var path = Path.Combine(Path.GetTempPath(), "roomlock-exit-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """{ "steps": [ { "wait": 0.1 } ] }""");
        try { return Walkthrough.Load(path); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The action runs after the proof is created and before its first tick. The loop stops at 1200
    /// frames for 20 seconds, which leaves room for the proof's own 12-second limit to give its
    /// failure.
    /// </summary>
    private static RoomProof Prove(RoomFixture r, Action? afterStart = null, float seconds = 20f)
    {
        var proof = new RoomProof(r.Game.Runtime, Wait());
        afterStart?.Invoke();
        for (int i = 0; i < seconds * 60 && proof.Tick() == RoomProof.State.Running; i++) r.Game.Step();
        return proof;
    }

    [Theory]
    [InlineData("Room_A", "next scene 3 (\"Room_B\") requested")]
    [InlineData("Level_12_end", "the chapter's end panel is shown")]
    public void Finishing_the_room_is_its_exit(string scene, string exit)
    {
        using var r = new RoomFixture(scene);
        var proof = Prove(r, () => r.List.MenuGadgetDisappear(2));  // the last item
        Assert.True(proof.Current == RoomProof.State.Passed, proof.Failure);
        Assert.Contains(exit, proof.Summary);
    }

    [Fact]
    public void The_game_over_screen_is_an_exit()
    {
        using var r = new RoomFixture();
        var screen = r.Game.Runtime.CreateObject("GameOverScreen");
        // The screen starts hidden, so that it is ShowGameOver that brings it up.
        screen.SetActive(false);
        r.Instance<CanvasGame>()!.GameOverContent = screen;
        var proof = Prove(r, () => r.Instance<CanvasGame>()!.ShowGameOver());
        Assert.True(proof.Current == RoomProof.State.Passed, proof.Failure);
        Assert.Contains("the game-over screen is shown", proof.Summary);
    }

    [Fact]
    public void A_walkthrough_after_which_the_room_stays_fails_saying_so()
    {
        using var r = new RoomFixture("Room_A");
        var proof = Prove(r, null);
        Assert.Equal(RoomProof.State.Failed, proof.Current);
        Assert.Contains("the walkthrough of \"Room_A\" ended, but within 12 s the room neither requested the next scene nor showed the chapter's end panel or the game-over screen", proof.Failure);
    }

    [Fact]
    public void The_last_room_of_a_chapter_ends_on_its_end_panel_wherever_the_build_list_puts_it()
    {
        // Room_20 is the last room of the fixture's Horror chapter (build.json), whatever its name.
        using var r = new RoomFixture("Room_20");
        var proof = Prove(r, () => r.List.MenuGadgetDisappear(2));
        Assert.True(proof.Current == RoomProof.State.Passed, proof.Failure);
        Assert.Contains("the chapter's end panel is shown", proof.Summary);
    }
}
