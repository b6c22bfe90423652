using System.Collections;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Shares a recommendation of the game through the platform's share sheet: a text with the store links
/// (built once at start from the "GameFunctions" object) and, in <see cref="ShareMode.Image"/>, the
/// share picture written as "SharePicture.png" into the data folder half a second before the sheet opens.
/// What the sheet reports back (on the desktop: what was copied and where the picture is) is shown as
/// a quick message. A share picture that cannot be read is logged and the text is shared alone.
/// <para>
/// The recommendation names the game's own page (<see cref="GameFunctions.storePageAddress"/>) and the
/// Android and iOS store links; a link whose address or identifier is not set is left out, line and all.
/// </para>
/// </summary>
public sealed class Social : GameComponent
{
    public enum ShareMode { Text = 0, Image = 1 }

    /// <summary>The shared picture: a PNG file of the content folder (path relative to it).</summary>
    public string sharePic = "";
    public string socialMessage = "";
    public GameObject? gameFunctions;
    public ShareMode shareMode = ShareMode.Image;

    /// <summary>The Android store's app-details address; the identifier is appended as the value of <c>id</c>. Empty: no Android line.</summary>
    public string androidStoreAddress = "https://play.google.com/store/apps/details?id=";
    /// <summary>The iOS store's app address; the identifier follows "/app/id". Empty: no iPhone line.</summary>
    public string iosStoreAddress = "https://apps.apple.com/app/id";

    public const string PictureFileName = "SharePicture.png";

    /// <summary>Where the last picture share wrote its picture (full path), until the sheet took it.</summary>
    public string? PicturePath { get; private set; }

    protected override void Start()
    {
        gameFunctions = Find("GameFunctions");
        var gf = gameFunctions?.GetComponent<GameFunctions>();
        if (gf == null) Log.Error("Social: no GameFunctions object; the recommendation has no game name or store identifiers");
        // The Android identifier follows the bundle identifier unless set apart (the game functions copy it at their own start).
        string android = gf == null ? "" : gf.androidSameAsAbove ? gf.bundleIdentifier : gf.androidID;
        socialMessage = BuildMessage(gf?.gameName ?? "", android, gf?.iTunesID ?? "", gf?.bitlyAndroid ?? "", gf?.bitlyIOS ?? "", gf?.storePageAddress ?? "");
    }

    public string BuildMessage(string gameName, string androidID, string iTunesID, string bitlyAndroid, string bitlyIOS, string storePage = "")
    {
        var lines = new List<string>();
        if (StoreLink.IsSet(storePage)) lines.Add("Get it here: " + storePage.Trim());
        string? android = StoreLink.IsSet(bitlyAndroid) ? bitlyAndroid : StoreLink.Compose(androidStoreAddress, androidID);
        string? ios = StoreLink.IsSet(bitlyIOS) ? bitlyIOS : StoreLink.Compose(iosStoreAddress, iTunesID);
        if (android != null) lines.Add("Android: " + android);
        if (ios != null) lines.Add("iPhone/iPad: " + ios);
        string head = "Check out this game: '" + gameName + "'";
        return lines.Count == 0 ? head : head + "\n\n" + string.Join("\n", lines);
    }

    private string GameName => gameFunctions?.GetComponent<GameFunctions>()?.gameName ?? "";

    public void openShareSheet()
    {
        Log.Debug("Social: opening the share sheet");
        StartCoroutine(ShareRoutine());
        Log.Debug("Social: share routine started");
    }

    private IEnumerator ShareRoutine()
    {
        Log.Debug("Social: preparing the share");
        var request = new ShareRequest { Subject = GameName, Text = socialMessage, Title = GameName };
        if (shareMode == ShareMode.Text)
        {
            Share(request);
            yield break;
        }
        string? path = WritePicture();
        yield return new WaitForSeconds(0.5f);
        if (path != null) request.Files.Add(path);
        Share(request);
        PicturePath = null;
    }

    /// <summary>Copies the share picture into a new picture, encodes it as PNG and writes it to the data folder; null when it failed.</summary>
    private string? WritePicture()
    {
        var codec = AppPlatform.Get<IPictureCodec>(Runtime);
        if (codec == null)
        {
            Log.Info("Social: no picture support on this platform; sharing the text only");
            return null;
        }
        string source = ContentPath(sharePic);
        var picture = codec.Load(source, out var error);
        if (picture == null)
        {
            Log.Error($"Social: cannot read the share picture \"{sharePic}\" ({error}); sharing the text only");
            return null;
        }
        string dest = Path.Combine(AppPlatform.PersistentDataPath(Runtime), PictureFileName);
        try
        {
            var bytes = codec.EncodePng(picture.Copy());
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            var tmp = dest + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, dest, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Social: cannot write {dest}: {ex.Message}; sharing the text only");
            return null;
        }
        PicturePath = dest;
        return dest;
    }

    /// <summary>A content-relative path made absolute against the content folder of the running game.</summary>
    private string ContentPath(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return relative;
        return Runtime.Scenes.Source is ContentLibrary lib ? lib.FullPath(relative) : relative;
    }

    private void Share(ShareRequest request)
    {
        var sheet = AppPlatform.Get<IShareSheet>(Runtime);
        if (sheet == null)
        {
            Log.Info("Social: this platform has no share sheet");
            return;
        }
        string? notice;
        try { notice = sheet.Share(request); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Social: sharing failed: " + ex.Message);
            notice = "Sharing did not work this time.";
        }
        if (!string.IsNullOrEmpty(notice))
        {
            if (QuickMessage.instance is { } quick) quick.Show(notice, 5f);
            else Log.Info("Social: " + notice);
        }
    }
}
