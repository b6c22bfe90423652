/*
 * Loads the chapel (Level_A2) and the crypt (Level_A3) in a headless game and checks how the saved
 * keys BL and FindBL tie them together. Where BL matters it is set before the scene loads, so the
 * room starts as if after an earlier visit. The tests then step simulated time before reading
 * positions, hints and captions, because the slab, the caption and the message need time to play
 * out.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The chapel and the crypt under it, loaded from their real scene files: the saved side-room keys and the state they leave.</summary>
public class SideRoomTests
{
    /// <summary>
    /// Empties the static log before the start, so that lines quoted after a failed load do not
    /// come from an earlier test. The caller owns the game and disposes it.
    /// </summary>
    private static HeadlessGame Start()
    {
        GameTypes.Register();
        Log.Clear();
        return HeadlessGame.Start();
    }

    [Fact]
    public void Back_from_the_crypt_the_chapel_starts_with_the_great_key_in_the_bar_the_slab_aside_and_the_hint_at_its_door()
    {
        using var game = Start();
        game.Prefs.SetInt("BL", 1);
        Assert.True(game.LoadScene("Level_A2"), string.Join("\n", Log.Lines));
        game.StepSeconds(0.5f);
        var menu = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        Assert.Equal(3, menu.Gadget_Number);
        Assert.True(menu.BackFromSideRoom);
        // Height tells whether a thing is in play: above 90 it has left the room, while the
        // untouched chapel has its crowbar below 1.
        Assert.True(game.Find("Crowbar")!.Transform.Position.Y > 90, "the crowbar went down into the crypt");
        var bar = menu.Menu_Plane.Transform.Position;
        Assert.Equal(bar.X, game.Find("Icon_ChapelKey")!.Transform.Position.X, 3);
        Assert.Equal(bar.Y, game.Find("Icon_ChapelKey")!.Transform.Position.Y, 3);
        Assert.Equal("View_Door", menu.HintZoomTarget(out _)?.Name);
        var keyhole = game.Find("WestDoorLock")!.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(menu.HintArrowPoint(out _), keyhole + new System.Numerics.Vector3(0, 0.2f, 0)) < 1e-3f);
        Assert.True(SlabMoved(game) > 0.5f, "the slab stays where the crowbar left it");
        game.StepSeconds(1f);
        Assert.Equal(menu.SideRoomReturnText, QuickMessage.instance!.Info!.Text);
        Assert.Contains("key", menu.SideRoomReturnText);
    }

    /// <summary>
    /// Measures the lid against its grave: under 0.001 at rest, growing as the slab slides. A
    /// missing object throws here.
    /// </summary>
    private static float SlabMoved(HeadlessGame game) =>
        System.Numerics.Vector3.Distance(game.Find("Lid")!.Transform.Position, game.Find("GraveSlab")!.Transform.Position);

    [Fact]
    public void The_crowbar_on_the_grave_slab_slides_it_aside_before_the_crypt_loads()
    {
        using var game = Start();
        Assert.True(game.LoadScene("Level_A2"), string.Join("\n", Log.Lines));
        game.StepSeconds(0.5f);
        Assert.True(SlabMoved(game) < 1e-3f);
        // Runs the event directly, with no drag. Its timeline is probed twice: at 0.5 s the slab
        // has moved by more than 0.3 and the caption is hidden, at 0.9 s the caption shows.
        game.Find("_Scripts")!.GetComponent<GadgetsList>()!.AlternativeEventRun(0);
        game.StepSeconds(0.5f);
        Assert.True(SlabMoved(game) > 0.3f, "the slab moves while the way down shows");
        var caption = game.Find("DownToCrypt")!.FindChild("CryptCaption")!;
        Assert.False(caption.ActiveInHierarchy, "the words come after the slab has moved");
        game.StepSeconds(0.4f);
        Assert.True(caption.ActiveInHierarchy);
    }

    [Fact]
    public void Without_the_crypt_the_chapel_starts_from_its_content_and_the_first_hint_is_the_crowbar()
    {
        using var game = Start();
        Assert.True(game.LoadScene("Level_A2"), string.Join("\n", Log.Lines));
        game.StepSeconds(0.5f);
        var menu = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        Assert.Equal((0, false), (menu.Gadget_Number, menu.BackFromSideRoom));
        Assert.True(game.Find("Crowbar")!.Transform.Position.Y < 1);
        Assert.Equal("View_Font", menu.HintZoomTarget(out _)?.Name);
    }

    [Fact]
    public void The_crypt_marks_itself_found_and_its_titanium_key_panel_forgets_an_old_return()
    {
        using var game = Start();
        game.Prefs.SetInt("BL", 1);
        Assert.True(game.LoadScene("Level_A3"), string.Join("\n", Log.Lines));
        game.StepSeconds(0.2f);
        Assert.Equal(1, game.Prefs.GetInt("FindBL"));
        game.Find("_Scripts")!.GetComponent<GadgetsList>()!.ShowTitaniumMenu();
        // BL was written before the load, so its absence here means it was removed, not that it
        // never existed.
        Assert.False(game.Prefs.HasKey("BL"));
        Assert.True(game.Find("TitaniumPanel")!.ActiveInHierarchy);
    }
}
