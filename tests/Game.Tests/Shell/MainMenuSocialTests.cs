/*
 * Tests the main menu's share box and Photos button through taps, with the game's outside services
 * replaced by recording ones. ShareIn decides whether the box counts as showing by its place on
 * the screen as well as its active flag, and the tests step time first so that its movement can
 * finish. Sharing is checked by the request that reaches the share sheet, and photos by files
 * placed in the album's folder under the fixture's data directory.
 */
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;
using Roomlock.Tests.Game.Dialogs;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The shipped main menu's share box and Photos button, through its widgets.</summary>
public class MainMenuSocialTests
{
    /// <summary>
    /// An active box can still be off the screen, so both edges are tested: the right one may pass
    /// the screen by half a pixel at most, and the left one must be more than a pixel inside. A
    /// missing or inactive container gives false.
    /// </summary>
    private static bool ShareIn(MenuFixture fx) =>
        fx.Instance<RequesterShare>()!.container is { ActiveSelf: true } box && box.GetComponent<RectLayout>()!.ScreenRect.XMax <= fx.Rt.ScreenWidth + 0.5f
        && box.GetComponent<RectLayout>()!.ScreenRect.XMin < fx.Rt.ScreenWidth - 1f;

    [Fact]
    public void A_new_player_sees_the_share_box_too()
    {
        using var fx = new MenuFixture();
        fx.Game.StepSeconds(1f);
        Assert.True(ShareIn(fx));
        Assert.False(fx.Shown("LevelSelectButton"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_shown_share_box_is_whole_on_the_screen_and_leaves_while_the_settings_cover_the_menu(int w, int h)
    {
        using var fx = new MenuFixture(g => g.Prefs.SetInt("Level", 3), width: w, height: h);
        fx.Game.StepSeconds(1f);
        var panel = fx.Instance<RequesterShare>()!.container!.GetComponent<RectLayout>()!.ScreenRect;
        // At a width of 1280 the right edge must fall between 1220 and 1276.
        Assert.InRange(panel.XMax, w - 60f, w - 4f);        // clear of the edge, frame and all
        Assert.True(panel.XMin > w * 0.5f);
        Assert.InRange(panel.YMin, 0f, h);
        Assert.InRange(panel.YMax, 0f, h);

        fx.Tap("SettingsButton");
        Assert.False(ShareIn(fx), "the settings page covers the menu: the share box is not over it");
        fx.Tap("ControlsButton");
        Assert.False(ShareIn(fx));
        fx.Tap("Button-Close");                             // the controls page's close
        // Closes the settings by a direct call, since the controls page was opened from them and
        // closing that page alone does not finish the way back to the menu.
        fx.Game.Find("Canvas-Menu")!.GetComponent<SettingsMenu>()!.CloseSettings();
        fx.Game.StepSeconds(0.8f);
        Assert.True(ShareIn(fx));
    }

    [Fact]
    public void A_returning_player_gets_the_share_box_and_sharing_goes_to_the_share_sheet_with_the_picture()
    {
        using var fx = new MenuFixture(g => g.Prefs.SetInt("Level", 3));
        var sheet = new RecordingShareSheet();
        // Both services are set before the press: the recording sheet keeps the request for the
        // checks below, and the small codec stands in for real picture encoding.
        fx.Rt.Services.Set<IShareSheet>(sheet);
        fx.Rt.Services.Set<IPictureCodec>(new TinyCodec());
        fx.Game.StepSeconds(0.8f);
        Assert.True(ShareIn(fx));

        fx.Tap("Button-Share");
        // Assert.Single both returns the request and fails if one press shared twice or not at
        // all.
        var (request, _, existed) = Assert.Single(sheet.Shared);
        Assert.True(existed);
        Assert.Equal(Path.Combine(fx.Game.DataDir, Social.PictureFileName), Assert.Single(request.Files));
        Assert.StartsWith("Check out this game: 'Roomlock'", request.Text);
        // The added newline lets the check also catch an address without an identifier at the very
        // end of the text, where no line break follows.
        Assert.DoesNotContain("app/id\n", request.Text + "\n");    // no store line without its identifier

        fx.Tap("LevelSelectButton");
        Assert.False(ShareIn(fx), "the chapter panel hides the share box");
    }

    [Fact]
    public void The_photos_button_lists_the_photos_and_works_again_after_a_room()
    {
        using var fx = new MenuFixture(g => g.Prefs.SetInt("Level", 2));
        fx.Tap("PhotosButton");
        // An empty album answers with a message and leaves the list closed.
        Assert.Equal(RequesterFileList.NoFilesMessage, fx.Instance<QuickMessage>()!.Info!.Text);
        Assert.False(fx.Instance<RequesterFileList>()!.IsVisible);

        var folder = fx.Instance<PhotoAlbum>()!.Folder;
        Assert.Equal(Path.Combine(fx.Game.DataDir, "photos"), folder);
        Directory.CreateDirectory(folder);
        // An empty file is enough, because the row's label is the file name without its extension.
        File.WriteAllText(Path.Combine(folder, "Photo 2026-01-02 10-11-12.png"), "");

        // Leaving for a room and returning loads the menu scene again, so the press below tests a
        // button and a list that went through a scene change.
        Assert.True(fx.Game.LoadScene("Level_01"), string.Join("\n", fx.Game.Log.Lines));
        fx.Game.StepSeconds(0.5f);
        Assert.True(fx.Game.LoadScene("Main"), string.Join("\n", fx.Game.Log.Lines));
        fx.Game.StepSeconds(0.5f);
        fx.Tap("PhotosButton");
        var list = fx.Instance<RequesterFileList>()!;
        Assert.True(list.IsOpen);
        Assert.Equal(["Photo 2026-01-02 10-11-12"], list.Rows.Select(r => r.Label));
        // Searches the whole log, so a photo error logged during the trip through the room fails
        // the test even if the list looks right.
        Assert.DoesNotContain(fx.Game.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("Photo", StringComparison.Ordinal));
    }
}
