/*
 * Exercises the desktop versions of services a phone would provide: sharing, store review and
 * picture coding. Most tests build one service directly and give it a recording clipboard or a URL
 * callback, so that its effects can be read back from a list. The last test goes through the whole
 * chain instead: it loads a room in a headless runtime, swaps in a capturing share sheet, triggers
 * sharing from the room's Social component and then inspects both the request and the picture
 * written to disk.
 */
using Roomlock.Desktop;
using Roomlock.Desktop.Platform;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Desktop;

/// <summary>The desktop's stand-ins for the phone services: share sheet, in-app review, pictures; and sharing with them end to end.</summary>
public class DesktopServicesTests
{
    /// <summary>
    /// With available set to false it refuses each text and records nothing, like a desktop without
    /// a usable clipboard.
    /// </summary>
    private sealed class RecordingClipboard(bool available) : IClipboard
    {
        public readonly List<string> Texts = new();

        public bool SetText(string text)
        {
            if (!available) return false;
            Texts.Add(text);
            return true;
        }
    }

    [Fact]
    public void Sharing_puts_the_text_on_the_clipboard_and_tells_where_the_picture_is()
    {
        var clipboard = new RecordingClipboard(true);
        var request = new ShareRequest { Subject = "Roomlock", Title = "Roomlock", Text = "Check out this game" };
        request.Files.Add("/data/SharePicture.png");
        var notice = new DesktopShareSheet(clipboard, new Log()).Share(request);
        Assert.Equal(new[] { "Check out this game" }, clipboard.Texts);
        Assert.Contains("clipboard", notice);
        Assert.Contains("/data/SharePicture.png", notice);
    }

    [Fact]
    public void Without_a_clipboard_the_player_is_told_nothing_was_copied()
    {
        var notice = new DesktopShareSheet(new RecordingClipboard(false), new Log()).Share(new ShareRequest { Text = "x" });
        Assert.Contains("no clipboard", notice);
        // A missing clipboard object must lead to the same notice as one that refuses the text.
        Assert.Contains("no clipboard", new DesktopShareSheet(null, new Log()).Share(new ShareRequest { Text = "x" }));
    }

    /// <summary>
    /// The callback's result decides only the launch: requesting the review succeeds in both rows,
    /// and a page that does not open shows up as CouldNotOpenStore from LaunchReviewFlow.
    /// </summary>
    [Theory]
    [InlineData(true, ReviewErrorCode.NoError)]
    [InlineData(false, ReviewErrorCode.CouldNotOpenStore)]
    public void The_review_flow_opens_the_store_page(bool opens, ReviewErrorCode launchResult)
    {
        var opened = new List<string>();
        var client = new DesktopReviewPlatform(url => { opened.Add(url); return opens; }).CreateReviewClient("https://store.example/app?id=a.b");
        var request = client.RequestReviewFlow();
        Assert.True(request.IsDone);
        Assert.False(request.Failed);
        var launch = client.LaunchReviewFlow(request.Info!);
        Assert.True(launch.IsDone);
        Assert.Equal(launchResult, launch.Error);
        // Checked after both steps, so request and launch together must have opened the page
        // exactly once, even when opening failed.
        Assert.Equal(new[] { "https://store.example/app?id=a.b" }, opened);
    }

    [Fact]
    public void A_review_without_a_store_page_fails_its_request()
    {
        // The callback would report success, so the failure comes from the store address, and
        // already at the request, before anything is launched.
        var request = new DesktopReviewPlatform(_ => true).CreateReviewClient("").RequestReviewFlow();
        Assert.True(request.Failed);
        Assert.Equal(ReviewErrorCode.NoStorePage, request.Error);
    }

    [Fact]
    public void Pictures_round_trip_through_png_and_bad_files_say_why()
    {
        using var dir = new TempDir();
        var codec = new DesktopPictureCodec();
        // Unequal sides reveal a swapped width and height. The 60 bytes all differ, because steps
        // of 13 do not repeat within 256 values, so a swapped channel or row would show; alpha
        // varies as well.
        var px = new byte[5 * 3 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 13 + 1);
        File.WriteAllBytes(dir.File("a.png"), codec.EncodePng(new Picture(5, 3, px)));
        var back = codec.Load(dir.File("a.png"), out var error);
        Assert.Null(error);
        Assert.Equal((5, 3), (back!.Width, back.Height));
        Assert.Equal(px, back.Rgba);

        File.WriteAllText(dir.File("b.png"), "not a picture");
        Assert.Null(codec.Load(dir.File("b.png"), out error));
        Assert.NotNull(error);
        Assert.Null(codec.Load(dir.File("none.png"), out error));
        Assert.Equal("no such file", error);

        // A small file whose header claims a picture of ten billion pixels is not decoded.
        var huge = codec.EncodePng(new Picture(1, 1, [1, 2, 3, 255]));
        // In a PNG the 8-byte signature and the 8 bytes of chunk length and type come before the
        // IHDR data, so the width is at offset 16 and the height at 20, both big-endian. The
        // chunk's checksum is left as it was, yet the error must name the size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 100_000);
        File.WriteAllBytes(dir.File("huge.png"), huge);
        Assert.Null(codec.Load(dir.File("huge.png"), out error));
        Assert.Contains("100000x100000", error);
    }

    [Fact]
    public void The_shipped_share_picture_is_a_picture_of_the_game()
    {
        var pic = new DesktopPictureCodec().Load(Path.Combine(GameProcess.ContentDir, "pictures", "share.png"), out var error);
        Assert.Null(error);
        Assert.True(pic!.Width >= 400 && pic.Height >= 200, $"{pic.Width}x{pic.Height}");
        // Not a flat placeholder: many different colours.
        var colours = new HashSet<int>();
        // Samples every 97th pixel and packs its red, green and blue into one int, ignoring alpha.
        // At the minimum size of 400x200 that gives 825 samples, enough to reach more than 200
        // colours.
        for (int i = 0; i < pic.Rgba.Length; i += 4 * 97) colours.Add(pic.Rgba[i] << 16 | pic.Rgba[i + 1] << 8 | pic.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"{colours.Count} colours");
    }

    [Fact]
    public void Sharing_in_the_headless_game_writes_the_share_picture_as_a_png_of_its_size()
    {
        using var dir = new TempDir();
        var hooks = new EngineHooks { Types = Roomlock.Tools.ToolTypes.Registry() }; // the dialog demo's room is the tools'
        var platform = new DesktopPlatform(dir.Path);
        var rt = GameHost.CreateRuntime(new ManualClock(), 1280, 720, platform, GameProcess.ContentDir, null, types: hooks.Types);
        var lib = hooks.OpenContent(GameProcess.ContentDir, rt.Log)!;
        rt.Scenes.Source = lib;
        Assert.True(rt.Scenes.LoadNow(new BuildEntry(-1, "DialogDemo", "scenes/DialogDemo.json", Array.Empty<string>())), string.Join("\n", rt.Log.Lines));
        var sheet = new CapturingSheet();
        // The capturing sheet has to be registered before openShareSheet runs, or the request
        // would go to another sheet.
        rt.Services.Set<IShareSheet>(sheet);
        rt.Step(1f / 60);
        rt.Instance<RequesterShare>()!.GetComponent<Social>()!.openShareSheet();
        // Sharing gets 40 frames, two thirds of a second of game time, to write the picture and
        // hand over the request before anything is checked.
        for (int i = 0; i < 40; i++) rt.Step(1f / 60);

        var file = Path.Combine(dir.Path, Social.PictureFileName);
        // Fails when no request arrived and also when sharing was triggered twice.
        var request = Assert.Single(sheet.Requests);
        Assert.Equal(new[] { Path.GetFullPath(file) }, request.Files);
        var written = new DesktopPictureCodec().Load(file, out _);
        var source = new DesktopPictureCodec().Load(Path.Combine(GameProcess.ContentDir, "pictures", "share.png"), out _);
        Assert.Equal((source!.Width, source.Height), (written!.Width, written.Height));
        // Decoded pixels are compared rather than file bytes, so a different PNG compression does
        // not matter.
        Assert.Equal(source.Rgba, written.Rgba);
        // The shipped content names no store page yet: the recommendation holds no half-made link.
        Assert.StartsWith("Check out this game: 'Roomlock'", request.Text);
        // The added newline makes a link cut short at the very end of the text match as well as
        // one at the end of a line.
        Assert.DoesNotContain("app/id\n", request.Text + "\n");
        Assert.DoesNotContain("id=\n", request.Text + "\n");
        // No temporary file may be left beside the finished picture.
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// Keeps the requests so the test can read what Social put together, and returns null in place
    /// of a notice for the player.
    /// </summary>
    private sealed class CapturingSheet : IShareSheet
    {
        public readonly List<ShareRequest> Requests = new();

        public string? Share(ShareRequest request)
        {
            Requests.Add(request);
            return null;
        }
    }
}
