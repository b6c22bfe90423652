using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The share panel and the recommendation it shares; the photos taken with F12, their list and their viewer.</summary>
public class ShareAndPhotoTests
{
    /// <summary>
    /// Social is a component on the same object as RequesterShare, so the panel's instance leads to
    /// it.
    /// </summary>
    private static Social SocialOf(SocialFixture fx) => fx.Instance<RequesterShare>()!.GetComponent<Social>()!;

    /// <summary>The panel's anchored x as measured from its edge (the right edge's positions are mirrored).</summary>
    private static float PanelX(SocialFixture fx) => fx.Instance<RequesterShare>()!.container!.GetComponent<RectLayout>()!.AnchoredPosition.X * (fx.Instance<RequesterShare>()!.fromRightEdge ? -1 : 1);

    /// <summary>
    /// Each platform's link is chosen separately: an empty short link falls back to the store
    /// address with the id appended, so "123" after ".../app/id" gives ".../app/id123". The third
    /// case mixes both kinds to show that one short link does not affect the other.
    /// </summary>
    [Theory]
    [InlineData("", "", "Android: https://play.google.com/store/apps/details?id=com.x.y\niPhone/iPad: https://apps.apple.com/app/id123")]
    [InlineData("https://s.example/a", "https://s.example/i", "Android: https://s.example/a\niPhone/iPad: https://s.example/i")]
    [InlineData("https://s.example/a", "", "Android: https://s.example/a\niPhone/iPad: https://apps.apple.com/app/id123")]
    public void The_recommendation_carries_the_store_links_or_the_short_links_that_replace_them(string bitlyAndroid, string bitlyIOS, string links)
    {
        using var fx = new SocialFixture();
        var text = SocialOf(fx).BuildMessage("Roomlock", "com.x.y", "123", bitlyAndroid, bitlyIOS);
        Assert.Equal("Check out this game: 'Roomlock'\n\n" + links, text);
    }

    [Fact]
    public void The_message_is_built_at_start_from_the_game_functions()
    {
        using var fx = new SocialFixture();
        var gf = fx.Game.Find("GameFunctions")!.GetComponent<GameFunctions>()!;
        // Building the message again from the same GameFunctions fields must give the text stored
        // at start. A field passed in another order, or one left out, would make the two differ.
        Assert.Equal(SocialOf(fx).BuildMessage(gf.gameName, gf.bundleIdentifier, gf.iTunesID, gf.bitlyAndroid, gf.bitlyIOS), SocialOf(fx).socialMessage);
        Assert.Contains("'Roomlock'", SocialOf(fx).socialMessage);
        Assert.Same(fx.Game.Find("GameFunctions"), SocialOf(fx).gameFunctions);
    }

    [Fact]
    public void Text_mode_shares_at_once_and_writes_no_picture()
    {
        using var fx = new SocialFixture();
        var social = SocialOf(fx);
        social.shareMode = Social.ShareMode.Text;
        // The time is read just before the call and no frame is stepped after it, so exact
        // equality with the recorded time proves that text mode has no wait.
        double at = fx.Rt.Time.GameTime;
        social.openShareSheet();
        var (request, when, _) = Assert.Single(fx.Sheet.Shared);
        Assert.Equal(at, when);
        Assert.Empty(request.Files);
        Assert.Equal(social.socialMessage, request.Text);
        Assert.Equal("Roomlock", request.Subject);
        Assert.Equal("Roomlock", request.Title);
        Assert.False(File.Exists(Path.Combine(fx.DataDir, Social.PictureFileName)));
        Assert.Equal(0, fx.Codec.Encoded);
    }

    [Fact]
    public void Picture_mode_writes_the_picture_and_shares_it_half_a_second_later_and_again_over_the_same_file()
    {
        using var fx = new SocialFixture();
        var social = SocialOf(fx);
        Assert.Equal(Social.ShareMode.Image, social.shareMode);
        string file = Path.Combine(fx.DataDir, Social.PictureFileName);
        double at = fx.Rt.Time.GameTime;
        social.openShareSheet();
        Assert.True(File.Exists(file), "written before the wait");
        // The test codec gives a 3 by 2 picture for any existing file and encodes it as "TINY",
        // width, height and pixels. The first six bytes therefore show that the share picture was
        // loaded and encoded, not copied as it was.
        Assert.Equal([.. "TINY"u8.ToArray(), (byte)3, (byte)2], File.ReadAllBytes(file)[..6]);
        // The two steps enclose the half second: nothing is shared at 0.45 s, and one request has
        // arrived by 0.55 s. The range below leaves room for the share to fall on a frame.
        fx.Step(0.45f);
        Assert.Empty(fx.Sheet.Shared);
        fx.Step(0.1f);
        var (request, when, existed) = Assert.Single(fx.Sheet.Shared);
        Assert.InRange(when - at, 0.49, 0.52);
        Assert.Equal(new[] { file }, request.Files);
        Assert.True(existed);
        // "shared" is the notice the recording sheet returns; the game passes it on to the player
        // as a quick message.
        Assert.Equal("shared", fx.Instance<QuickMessage>()!.Info!.Text);

        // The file is spoiled first, so finding "TINY" again proves that the second share wrote it
        // anew. The name pattern at the end would also catch a second copy saved under a numbered
        // name.
        File.WriteAllText(file, "old");
        social.openShareSheet();
        fx.Step(0.6f);
        Assert.Equal(2, fx.Sheet.Shared.Count);
        Assert.Equal(2, fx.Codec.Encoded);
        Assert.StartsWith("TINY", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(fx.DataDir, "SharePicture*"));
    }

    [Fact]
    public void An_unreadable_share_picture_is_logged_and_the_text_is_shared_alone()
    {
        using var fx = new SocialFixture();
        var social = SocialOf(fx);
        // The test codec reports an error for a path that does not exist, which leads to the log
        // line and to a request without files.
        social.sharePic = "pictures/missing.png";
        social.openShareSheet();
        fx.Step(0.6f);
        Assert.Empty(Assert.Single(fx.Sheet.Shared).Request.Files);
        Assert.Contains(fx.Game.Log.Lines, l => l.StartsWith("ERROR: Social: cannot read the share picture", StringComparison.Ordinal));
    }

    [Fact]
    public void The_share_button_raises_the_share_event_bound_to_the_share_sheet()
    {
        using var fx = new SocialFixture();
        fx.Instance<RequesterShare>()!.Show(true);
        // The slide takes 0.7 s, so the panel is at rest before the click, which is aimed at the
        // centre of the button's rectangle.
        fx.Step(0.8f);
        fx.Click(fx.Game.Find("Button-Share")!);
        fx.Step(0.6f);
        Assert.Single(fx.Sheet.Shared);
        // Opening the share panel does not raise the controller's show event, unlike the photo
        // list and viewer.
        Assert.Equal(0, fx.Events.Shows);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_slides_in_and_out_from_where_it_is(bool fromRight)
    {
        using var fx = new SocialFixture();
        var share = fx.Instance<RequesterShare>()!;
        var rect = share.container!.GetComponent<RectLayout>()!;
        share.fromRightEdge = fromRight;
        share.edgeMargin = 0f;                  // the bare slide: in at 92, out at −92
        // The start is set by hand to the out position, with its sign turned for the right edge:
        // OutX is −92, so the anchor is 92 there and PanelX turns it back to −92.
        rect.AnchoredPosition = new Vector2(fromRight ? -RequesterShare.OutX : RequesterShare.OutX, rect.AnchoredPosition.Y);
        Assert.False(share.container!.ActiveSelf);
        Assert.Equal(RequesterShare.OutX, PanelX(fx));
        share.Show(true);
        Assert.True(share.container.ActiveSelf);
        // Half of the 0.7 s slide. Ease-out-quad has covered three quarters of the way by then:
        // −92 + 0.75 × 184 = 46, which is past the middle but short of the end.
        fx.Step(0.35f);
        Assert.InRange(PanelX(fx), 0f + 1f, RequesterShare.InX - 1f);
        Assert.True(PanelX(fx) > 0f, "ease-out-quad is past the middle at half time");
        fx.Step(0.4f);
        Assert.Equal(RequesterShare.InX, PanelX(fx));

        // Showing a panel that is already in starts a slide from 92 to 92: the position holds
        // while the tween still counts as running.
        share.Show(true);
        fx.Step(0.3f);
        Assert.Equal(RequesterShare.InX, PanelX(fx));
        Assert.True(Tween.IsTweening(share.container), "a tween that does not move it still runs its 0.7 s");
        fx.Step(0.45f);

        // Turning round in the middle of a slide must start from the present position. A restart
        // from the out position would read about −92 on the next frame and fall below the lower
        // bound.
        share.Show(false);
        fx.Step(0.2f);
        float mid = PanelX(fx);
        share.Show(true);
        fx.Game.Step();
        Assert.InRange(PanelX(fx), mid - 0.01f, RequesterShare.InX);
        fx.Step(0.75f);
        Assert.Equal(RequesterShare.InX, PanelX(fx));
        share.Show(false);
        fx.Step(0.75f);
        Assert.Equal(RequesterShare.OutX, PanelX(fx));
        Assert.True(share.container.ActiveSelf, "slid out, never deactivated");
    }

    [Fact]
    public void The_shipped_panel_is_off_the_screen_when_out_and_wholly_on_it_when_in()
    {
        using var fx = new SocialFixture();
        var share = fx.Instance<RequesterShare>()!;
        var rect = share.container!.GetComponent<RectLayout>()!;
        share.Show(false);
        fx.Step(0.8f);
        var r = rect.ScreenRect;
        // Either side counts as off the screen, since the edge the panel comes from is a setting;
        // half a pixel is allowed for rounding.
        Assert.True(r.XMax <= 0.5f || r.XMin >= fx.Rt.ScreenWidth - 0.5f, $"out: {r}");
        share.Show(true);
        fx.Step(0.8f);
        r = rect.ScreenRect;
        Assert.True(r.XMin >= -0.5f && r.XMax <= fx.Rt.ScreenWidth + 0.5f && r.YMin >= 0 && r.YMax <= fx.Rt.ScreenHeight, $"in: {r}");
        float clear = Math.Min(r.XMin, fx.Rt.ScreenWidth - r.XMax);
        Assert.True(share.edgeMargin >= 8f, "the shipped panel keeps clear of its edge");
        // The margin is in units of a 720 high screen and is scaled to the real height. With a
        // margin of 8 at height 720 the clear space may be 7 to 13 pixels: 8 − 1 up to 8 × 1.5 +
        // 1.
        Assert.InRange(clear, share.edgeMargin * fx.Rt.ScreenHeight / 720f - 1f, share.edgeMargin * fx.Rt.ScreenHeight / 720f * 1.5f + 1f);
    }

    [Fact]
    public void A_share_panel_without_a_listener_says_so_at_creation()
    {
        using var fx = new SocialFixture();
        var go = fx.Rt.CreateObject("SecondShare");
        fx.Rt.CreateObject("Panel", go);
        // The error is expected from AddComponent itself, as no frame is stepped before the log is
        // read. The late panel must not take the first one's place as the instance.
        go.AddComponent<RequesterShare>();
        Assert.Contains(fx.Game.Log.Lines, l => l.Contains(RequesterShare.NoListenerError));
        Assert.NotSame(go, fx.Instance<RequesterShare>()!.GameObject);
    }

    // ---- photos ----

    private static Picture Pixels(int w, int h) => new(w, h, Enumerable.Range(0, w * h * 4).Select(i => (byte)i).ToArray());

    /// <summary>
    /// The key is held for one frame and released for another. Without the release and its step, a
    /// second call would not count as a new press.
    /// </summary>
    private static void PressF12(SocialFixture fx)
    {
        fx.Game.Input.KeyDown(Key.F12);
        fx.Game.Step();
        fx.Game.Input.KeyUp(Key.F12);
        fx.Game.Step();
    }

    [Fact]
    public void F12_saves_the_window_as_a_photo_named_by_its_moment_and_says_where()
    {
        using var fx = new SocialFixture();
        PressF12(fx);
        // The press only queues a capture; the photo is written when Deliver hands over the
        // pixels.
        Assert.Single(fx.Capture.Waiting);
        fx.Capture.Deliver(Pixels(4, 3));
        PressF12(fx);
        fx.Capture.Deliver(Pixels(4, 3));

        var folder = Path.Combine(fx.DataDir, "photos");
        var photos = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, photos.Length);
        // The letter is optional because the two photos usually share a minute, but the clock may
        // pass to the next one between them, and then both names are bare.
        Assert.All(photos, p => Assert.Matches(@"^\d{4}-\d\d-\d\d \d{4}[b-z]?\.png$", p!));
        // A photo's own name must pass the same check and length limit as a name typed when
        // renaming it.
        Assert.All(photos, p => Assert.Equal(NameProblem.None, FileNames.Check(Path.GetFileNameWithoutExtension(p), RequesterFileList.RenameLimit)));
        Assert.Equal([.. "TINY"u8.ToArray(), (byte)4, (byte)3], File.ReadAllBytes(Path.Combine(folder, photos[0]!))[..6]);
        Assert.StartsWith("Photo saved: ", fx.Instance<QuickMessage>()!.Info!.Text);
        Assert.All(photos, p => Assert.True(FileNames.IsSafe(Path.GetFileNameWithoutExtension(p))));
    }

    [Fact]
    public void Photo_names_fit_the_rename_limit_and_several_in_one_minute_get_a_letter_each()
    {
        var at = new DateTime(2027, 12, 31, 23, 59, 58);
        var taken = new HashSet<string>();
        // One minute has room for 26 names: the bare one and 25 with a letter. Each name is added
        // to the set that NameFor asks, so the next call has to move on, and the 27th finds
        // nothing free and gives null.
        for (int i = 0; i < 26; i++)
        {
            var name = PhotoAlbum.NameFor(at, taken.Contains)!;
            Assert.InRange(name.Length, 1, RequesterFileList.RenameLimit);
            Assert.True(taken.Add(name));
        }
        Assert.Equal("2027-12-31 2359", taken.Order(StringComparer.Ordinal).First());
        Assert.Null(PhotoAlbum.NameFor(at, taken.Contains));
    }

    [Fact]
    public void The_photo_saved_message_is_not_in_the_next_photo()
    {
        using var fx = new SocialFixture();
        PressF12(fx);
        fx.Capture.Deliver(Pixels(4, 3));
        Assert.True(fx.Instance<QuickMessage>()!.container!.ActiveSelf, "the message is on show");
        // The capture is still waiting after this press, so the message must stay hidden until the
        // pixels arrive; delivering them brings it back for the new photo.
        PressF12(fx);
        Assert.False(fx.Instance<QuickMessage>()!.container!.ActiveSelf, "the message steps aside for the frame that is taken");
        fx.Capture.Deliver(Pixels(4, 3));
        Assert.True(fx.Instance<QuickMessage>()!.container!.ActiveSelf);
        Assert.StartsWith("Photo saved: ", fx.Instance<QuickMessage>()!.Info!.Text);
    }

    [Fact]
    public void Without_a_window_F12_says_photos_need_one()
    {
        // Without services no screen capture is registered, so F12 ends in the message and not
        // even the photo folder is made.
        using var fx = new SocialFixture(withServices: false);
        PressF12(fx);
        Assert.Equal(PhotoAlbum.NoWindowMessage, fx.Instance<QuickMessage>()!.Info!.Text);
        Assert.False(Directory.Exists(Path.Combine(fx.DataDir, "photos")));
    }

    [Fact]
    public void A_chosen_photo_opens_full_window_and_closing_it_goes_back_to_the_list()
    {
        using var fx = new SocialFixture();
        var album = fx.Instance<PhotoAlbum>()!;
        Directory.CreateDirectory(album.Folder);
        // Empty files are enough, because the test compares only names and paths.
        File.WriteAllText(Path.Combine(album.Folder, "Attic.png"), "");
        File.WriteAllText(Path.Combine(album.Folder, "Study.png"), "");
        album.ShowPhotos();
        fx.Step(0.7f);
        var list = fx.Instance<RequesterFileList>()!;
        Assert.Equal("Photos", list.header!.Text);
        Assert.Equal(["Attic", "Study"], list.Rows.Select(r => r.Label));

        list.Rows[1].ItemSelected();
        fx.Step(0.7f);
        var viewer = fx.Instance<PhotoViewer>()!;
        Assert.True(viewer.IsOpen);
        Assert.False(list.IsVisible);
        Assert.Equal(Path.Combine(album.Folder, "Study.png"), viewer.picture!.File);
        Assert.Equal("Study", viewer.title!.Text);
        var full = viewer.container!.GetComponent<RectLayout>()!.ScreenRect;
        Assert.Equal(new Vector2(fx.Rt.ScreenWidth, fx.Rt.ScreenHeight), full.Size);
        // Choosing a row closes the list before the viewer opens, which adds a hide and a show to
        // the list's own show. Closing the viewer later adds the same pair again.
        Assert.Equal(new[] { "show", "hide", "show" }, fx.Events.Order);

        // Study is the last row, yet Right still finds another photo; stepping by −1 from Attic
        // then returns to Study.
        fx.Game.Input.KeyDown(Key.Right);
        fx.Game.Step();
        fx.Game.Input.KeyUp(Key.Right);
        fx.Game.Step();
        Assert.Equal("Attic", viewer.title.Text);
        Assert.Equal(Path.Combine(album.Folder, "Attic.png"), viewer.picture.File);
        Assert.True(viewer.Step(-1));
        Assert.Equal("Study", viewer.title.Text);

        fx.Click(viewer.container);
        fx.Step(0.7f);
        Assert.False(viewer.IsVisible);
        // Closing also empties the picture's file, so the viewer no longer refers to the photo.
        Assert.Equal("", viewer.picture.File);
        Assert.True(list.IsOpen);
        Assert.Equal(new[] { "show", "hide", "show", "hide", "show" }, fx.Events.Order);
    }

    [Fact]
    public void A_photo_deleted_outside_the_game_before_it_is_opened_gives_a_message()
    {
        using var fx = new SocialFixture();
        var album = fx.Instance<PhotoAlbum>()!;
        Directory.CreateDirectory(album.Folder);
        File.WriteAllText(Path.Combine(album.Folder, "Gone.png"), "");
        album.ShowPhotos();
        fx.Step(0.7f);
        // The row was made while the file existed, so it outlives the file, and the absence is
        // noticed only when the row is chosen.
        File.Delete(Path.Combine(album.Folder, "Gone.png"));
        fx.Instance<RequesterFileList>()!.Rows[0].ItemSelected();
        fx.Step(0.2f);
        Assert.False(fx.Instance<PhotoViewer>()!.IsVisible);
        Assert.Equal(RequesterFileList.VanishedMessage, fx.Instance<QuickMessage>()!.Info!.Text);
    }
}
