/*
 * Checks what one press of Esc does from each state a room can be in. Start loads a scene and
 * plays the opening steps of its walkthrough to reach that state, Esc presses the key and waits,
 * and the controller from RoomControls reports the result in the same terms for the different
 * rooms. Three theories share the Rooms table, each using one of its step counts. The last test
 * goes through the layers that lie over the Prison at its opening.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>Esc is one step back in the real rooms of every kind: the standard rooms, the tutorial, the Prison.</summary>
public class EscapeInEveryRoomTests
{
    /// <summary>
    /// Returns a running game that has done the first steps of the scene's own walkthrough; the
    /// caller disposes it. The shortened walkthrough is written to a temporary file, because it is
    /// loaded by path.
    /// </summary>
    private static HeadlessGame Start(string scene, int steps)
    {
        var g = HeadlessGame.Start();
        Assert.True(g.LoadScene(scene), string.Join("\n", g.Log.Lines));
        g.Step();
        var file = Walkthrough.FileFor(g.Content, g.Content.BuildList.Single(b => b.Name == scene));
        var tmp = Path.Combine(Path.GetTempPath(), $"esc-{Guid.NewGuid():N}.json");
        try
        {
            using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
            {
                // The query is lazy and is only read by the Serialize call below, so both must
                // stay inside the using block, while the document is open.
                var prefix = doc.RootElement.GetProperty("steps").EnumerateArray().Take(steps).Select(e => System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(e.GetRawText()));
                // The added wait lets the last step's movement end before the test looks. Four
                // steps make a file of five, and a count of 0 leaves only the wait.
                File.WriteAllText(tmp, System.Text.Json.JsonSerializer.Serialize(new { scene, steps = prefix.Append(System.Text.Json.JsonSerializer.SerializeToElement(new { wait = 2.5 })) }));
            }
            var player = g.Play(Walkthrough.Load(tmp));
            Assert.True(player.Done, player.Message);
        }
        finally { File.Delete(tmp); }
        return g;
    }

    /// <summary>
    /// The key is held for one frame, so it counts as a single press; the wait lets any flight or
    /// panel movement finish before the caller's checks.
    /// </summary>
    private static void Esc(HeadlessGame g)
    {
        g.Input.KeyDown(Key.Escape);
        g.Step();
        g.Input.KeyUp(Key.Escape);
        g.StepSeconds(2.5f);
    }

    // Per room: the steps that reach the room view, a zoomed view, a close-up.
    public static TheoryData<string, int, int, int> Rooms => new()
    {
        { "Level_01", 0, 4, 16 },
        { "Tutorial", 1, 3, 5 },
        { "Prison", 5, 10, 12 },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void In_the_room_view_Esc_pauses_and_the_next_Esc_goes_back_to_play(string scene, int room, int zoomed, int closeUp)
    {
        // Each row supplies all three counts, so the method must accept them all; the ones this
        // state does not need are discarded.
        _ = (zoomed, closeUp);
        using var g = Start(scene, room);
        var menu = RoomControls.Controller(g.Runtime)!;
        Assert.False(menu.Paused || menu.InCloseView);
        Esc(g);
        Assert.True(menu.Paused, "Esc did not open the pause menu");
        Esc(g);
        Assert.False(menu.Paused, "the second Esc did not close it");
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void In_a_zoomed_view_one_Esc_goes_back_to_the_room_view(string scene, int room, int zoomed, int closeUp)
    {
        _ = (room, closeUp);
        using var g = Start(scene, zoomed);
        var menu = RoomControls.Controller(g.Runtime)!;
        Assert.True(menu.InCloseView);
        Esc(g);
        Assert.False(menu.InCloseView);
        Assert.False(menu.Paused);
        // The wait inside Esc must have been enough for the camera to arrive, not merely to set
        // off.
        Assert.False(RoomControls.Camera(g.Runtime)!.Flying);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void On_a_close_up_one_Esc_puts_the_item_in_the_bar_and_returns_to_the_room_view(string scene, int room, int zoomed, int closeUp)
    {
        _ = (room, zoomed);
        using var g = Start(scene, closeUp);
        var menu = RoomControls.Controller(g.Runtime)!;
        Assert.True(menu.CloseUpOpen);
        Esc(g);
        Assert.False(menu.CloseUpOpen);
        Assert.False(menu.InCloseView);
        Assert.False(menu.Paused);
        // The item counts as in the bar when an active icon stands within 0.01 of the slot's
        // position plus the icon offset.
        var slot = g.Find("Menu_Plane")!.Transform.Position;
        Assert.Contains(g.Runtime.AllObjects, o => o.ActiveInHierarchy && menu.IsIcon(o) && System.Numerics.Vector3.Distance(o.Transform.Position, slot + InventorySlot.IconOffset) < 0.01f);
    }

    [Fact]
    public void In_the_prison_Esc_closes_the_chapters_notice_then_its_intro_panel_then_pauses()
    {
        // One step into the walkthrough the notice is still open over the intro panel. Each Esc
        // must remove only the top layer, so pausing comes with the third press.
        using var g = Start("Prison", 1);
        var intro = g.Find("PrisonIntroPanel")!.GetComponent<PrisonIntro>()!;
        var menu = RoomControls.Controller(g.Runtime)!;
        Assert.True(g.Instance<RequesterController>()!.IsAnyDialogOpen);
        Esc(g);
        Assert.False(g.Instance<RequesterController>()!.IsAnyDialogOpen);
        Assert.True(intro.InView);
        Esc(g);
        Assert.False(intro.InView);
        Assert.False(menu.Paused);
        Esc(g);
        Assert.True(menu.Paused);
    }
}
