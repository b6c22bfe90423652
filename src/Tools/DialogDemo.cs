using Roomlock.Engine;

using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>
/// Opens one dialog of the dialog canvas on request, for the dialog demo scene (screenshots, trying the
/// dialogs by hand). Answers come back here and are shown as a quick message.
/// </summary>
public sealed class DialogDemo : GameComponent
{
    /// <summary>The code the demo keypad expects.</summary>
    public string demoCode = "";
    /// <summary>The store page the demo lends a game that names none, so that the store box can be seen.</summary>
    public string demoStorePage = "https://store.example/roomlock";

    /// <summary>The dialogs it knows, for the command line's help.</summary>
    public static readonly string[] Kinds = ["yn", "info", "quick", "menu", "input", "timer", "keypad", "keypad-wrong", "keypad-right",
        "rate", "rate-poor", "rate-store", "share", "shared", "files", "files-options", "photo"];

    /// <summary>Names of the sample photos the file-list demo puts into the photos folder when it has none.</summary>
    public static readonly string[] SamplePhotos = ["Attic window", "Desk drawer", "Kitchen clock", "Study", "The red chest"];

    public void Open(string kind)
    {
        switch (kind)
        {
            case "yn":
                RequesterYN.instance?.Show("You have 3 hints left. Use one to see where to look next?", "Use a hint?", GameObject, nameof(Answered));
                break;
            case "info":
                RequesterInfoOK.instance?.Show("Every room hides its way out. Look closely, take what you find and use it where it fits.", "Welcome", GameObject, nameof(Answered));
                break;
            case "quick":
                QuickMessage.instance?.Show("This room is still locked.\nFinish the rooms before it first.");
                break;
            case "menu":
                RequesterMenu.instance?.Show("PAUSE", GameObject, nameof(Answered), "Resume, Main Menu, Restart, Turn Sound Off");
                break;
            case "input":
                RequesterInputText.instance?.Show("Name this save:", GameObject, nameof(Answered), "Rename", true, 16);
                break;
            case "timer":
                RequesterTimer.instance?.Show("Please wait", "The next free hint is ready in", 125.7f, GameObject, nameof(Answered));
                break;
            case "keypad":
            case "keypad-wrong":
            case "keypad-right":
                var gf = Find("GameFunctions");
                if (gf == null) { Log.Error("DialogDemo: no GameFunctions object"); break; }
                gf.SendMessage("openDigitCodePanel", demoCode);
                if (kind == "keypad") break;
                // Types a code as the digit buttons would: the expected one reversed, or the expected one.
                var typed = kind == "keypad-right" ? demoCode : new string(demoCode.Reverse().ToArray());
                foreach (var c in typed) RequesterCode.instance?.enterCodeDigit(c.ToString());
                break;
            case "rate":
                RequesterRate.instance?.ProbeRating();
                break;
            case "rate-poor":
            case "rate-store":
                // The store box shows its button only for a game with a page: the demo lends it one.
                if (kind == "rate-store" && GameFunctions.Of(Runtime) is { StorePage: null } functions) functions.storePageAddress = demoStorePage;
                RequesterRate.instance?.ProbeRating();
                Invoke(kind == "rate-poor" ? nameof(RateTwo) : nameof(RateFive), 0.8f);
                break;
            case "share":
            case "shared":
                RequesterShare.instance?.Show(true);
                if (kind == "shared") RequesterShare.instance?.share();
                break;
            case "files":
            case "files-options":
                if (PhotoAlbum.instance is not { } album) { Log.Error("DialogDemo: no photo album"); break; }
                UseDemoFolder(album);
                album.ShowPhotos();
                if (kind == "files-options") Invoke(nameof(OpenFirstRowOptions), 0.8f);
                break;
            case "photo":
                if (PhotoAlbum.instance is not { } chosen) { Log.Error("DialogDemo: no photo album"); break; }
                UseDemoFolder(chosen);
                chosen.PhotoChosen(SamplePhotos[3]);
                break;
            default:
                Log.Error($"DialogDemo: unknown dialog \"{kind}\" (known: {string.Join(", ", Kinds)})");
                break;
        }
    }

    /// <summary>Two stars, then the stop they save is taken back: the demo leaves the player's rating prompt as it was.</summary>
    public void RateTwo()
    {
        bool stopped = SavedKeys.rteStop.Exists;
        RequesterRate.instance?.Rate2();
        if (!stopped) SavedKeys.rteStop.Delete();
    }
    public void RateFive() => RequesterRate.instance?.Rate5();

    public void OpenFirstRowOptions()
    {
        var rows = RequesterFileList.instance?.Rows;
        if (rows != null && rows.Count > 0) rows[0].Button_MoreOptions();
    }

    /// <summary>The demo's album keeps its sample photos in a folder of its own, away from the player's photos.</summary>
    private void UseDemoFolder(PhotoAlbum album)
    {
        album.folderName = "demo-photos";
        AddSamplePhotos(album.Folder);
    }

    /// <summary>Copies the share picture into the folder under the sample names when the folder has no photos.</summary>
    private void AddSamplePhotos(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && Directory.GetFiles(folder, "*" + PhotoAlbum.Ending).Length > 0) return;
            if (Runtime.Scenes.Source is not ContentLibrary lib) return;
            var source = lib.FullPath("pictures/share.png");
            if (!File.Exists(source)) return;
            Directory.CreateDirectory(folder);
            foreach (var n in SamplePhotos) File.Copy(source, Path.Combine(folder, n + PhotoAlbum.Ending), overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("DialogDemo: cannot add the sample photos: " + ex.Message);
        }
    }

    public void Answered(bool yes) => Report(yes ? "true" : "false");
    public void Answered(int item) => Report(item.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Answered(string text) => Report("\"" + text + "\"");

    private void Report(string answer)
    {
        Log.Info("DialogDemo answer: " + answer);
        QuickMessage.instance?.Show("Answer: " + answer);
    }
}
