/*
 * Checks that the hover, hold and release steps of a walkthrough file drive the pointer and the
 * keyboard, and that a bad value in such a step is refused while the file loads. A test hands its
 * steps to Write, which wraps them into a temporary JSON file for Walkthrough.Load, and deletes
 * that file in a finally block. The first test plays two files against one running game, so the
 * key held by the first is still down when the second starts.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The walkthrough steps that stage a picture: hover, hold and release.</summary>
public class StagingStepsTests
{
    private static string Write(string steps)
    {
        // The GUID keeps the names distinct, so tests running side by side can't overwrite or
        // delete one another's file.
        var path = Path.Combine(Path.GetTempPath(), $"staging-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{ \"steps\": [" + steps + "] }");
        return path;
    }

    [Fact]
    public void Hover_rests_the_pointer_on_an_object_and_hold_and_release_press_and_let_go_of_a_key()
    {
        using var r = new RoomFixture();
        var cue = PointerCue.For(r.Game.Runtime);
        var path = Write("""{ "hover": "Plane0" }, { "hold": "space" }, { "wait": 0.1 }""");
        try
        {
            var player = r.Game.Play(Walkthrough.Load(path));
            Assert.True(player.Done, player.Message);
            Assert.False(r.Game.Input.IsDown(0));                    // resting, not pressed
            Assert.Equal((CueKind.Tap, TapAction.Zoom, "Plane0"), (cue.Kind, cue.Action, cue.Target?.Name));
            Assert.True(r.Game.Input.GetKey(Key.Space));
            Assert.True(cue.ShowingHotspots);
            Assert.False(r.Cam.ScalingCamera);                       // nothing was clicked
        }
        finally { File.Delete(path); }
        path = Write("""{ "release": "Space" }, { "wait": 0.1 }""");
        try
        {
            Assert.True(r.Game.Play(Walkthrough.Load(path)).Done);
            Assert.False(r.Game.Input.GetKey(Key.Space));
            Assert.False(cue.ShowingHotspots);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("""{ "hold": "Spacebar" }""", "step 1: \"hold\" must be a key name")]
    [InlineData("""{ "release": 5 }""", "step 1: \"release\" must be an object name")]
    [InlineData("""{ "hover": "" }""", "step 1: \"hover\" must be an object name")]
    public void A_staging_step_with_a_bad_value_names_the_step(string step, string message)
    {
        // Write only joins text and accepts the bad value; Load is what throws, so this test needs
        // no game.
        var path = Write(step);
        try { Assert.Contains(message, Assert.Throws<WalkthroughException>(() => Walkthrough.Load(path)).Message); }
        finally { File.Delete(path); }
    }
}
