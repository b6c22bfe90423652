using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The player's photos of the game: F12 saves a picture of the window as a PNG in the photos folder of
/// the data folder; <see cref="ShowPhotos"/> (the main menu's Photos button) lists them in the file list,
/// where they can be renamed and deleted, and a chosen photo opens in the <see cref="PhotoViewer"/>.
/// Closing the viewer goes back to the list.
/// <para>
/// A photo is named by the minute it was taken ("2027-01-04 1530", a letter after it for more in the same
/// minute), short enough to be renamed within the file list's limit. The game's own messages are not in
/// the picture: the quick message and the HUD's banner step aside for the frame that is taken.
/// </para>
/// </summary>
public sealed class PhotoAlbum : GameComponent, ISingleInstance
{
    /// <summary>The folder under the data folder that holds the photos.</summary>
    public string folderName = "photos";
    public bool takeWithF12 = true;

    public const string Ending = ".png";
    public const string NoWindowMessage = "Photos can only be taken of the game window.";

    protected override void Awake()
    {
        if (PhotoAlbum.instance is { } other && other != this && !other.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        Runtime.SetInstance<PhotoAlbum>(this);
    }

    protected override void OnDestroy()
    {
        if (PhotoAlbum.instance == this) Runtime.SetInstance<PhotoAlbum>(null);
    }

    /// <summary>Full path of the photos folder.</summary>
    public string Folder => Path.Combine(AppPlatform.PersistentDataPath(Runtime), folderName);

    protected override void Update()
    {
        if (!takeWithF12) return;
        var input = InputSystem.For(Runtime);
        if (input.GetKeyDown(Key.F12)) TakePhoto();
    }

    public void TakePhoto()
    {
        var capture = AppPlatform.Get<IScreenCapture>(Runtime);
        if (capture == null)
        {
            Log.Info("Photo: no window to take a picture of");
            Quick(NoWindowMessage);
            return;
        }
        // The frame being drawn now is the photo: the game's messages on show are kept out of it.
        bool message = QuickMessage.instance?.StepAsideForPhoto() ?? false;
        var banner = CanvasGame.instance?.banner;
        bool line = banner != null && banner.StepAsideForPhoto();
        capture.CaptureAfterFrame(p =>
        {
            if (message) QuickMessage.instance?.ComeBackAfterPhoto();
            if (line) banner!.ComeBackAfterPhoto();
            SavePhoto(p);
        });
    }

    /// <summary>The name of a photo taken at <paramref name="when"/>: the minute, and a letter when that name is taken; null when all are.</summary>
    public static string? NameFor(DateTime when, Func<string, bool> taken)
    {
        string stem = when.ToString("yyyy-MM-dd HHmm", CultureInfo.InvariantCulture);
        if (!taken(stem)) return stem;
        for (char c = 'b'; c <= 'z'; c++)
            if (!taken(stem + c)) return stem + c;
        return null;
    }

    public const string TooManyMessage = "That is a lot of photos in one minute: try again in a moment.";

    /// <summary>Writes a picture as the next photo; the name is the moment it was taken. Returns the file name without extension, or null.</summary>
    public string? SavePhoto(Picture? picture)
    {
        if (picture == null)
        {
            Quick("The photo could not be taken.");
            return null;
        }
        var codec = AppPlatform.Get<IPictureCodec>(Runtime);
        if (codec == null)
        {
            Log.Error("Photo: no picture encoder on this platform");
            Quick("The photo could not be saved.");
            return null;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            string? name = NameFor(AdsServices.LocalNow(Runtime)(), n => File.Exists(Path.Combine(Folder, n + Ending)));
            if (name == null)
            {
                Quick(TooManyMessage);
                return null;
            }
            string path = Path.Combine(Folder, name + Ending);
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, codec.EncodePng(picture));
            File.Move(tmp, path, overwrite: false);
            Log.Debug($"Photo: {path} ({picture.Width}x{picture.Height})");
            Quick("Photo saved: " + name + "\nFind it under Photos in the main menu.");
            return name;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Photo: cannot write in {Folder}: {ex.Message}");
            Quick("The photo could not be saved.");
            return null;
        }
    }

    public void ShowPhotos()
    {
        var list = RequesterFileList.instance;
        if (list == null)
        {
            Log.Error("PhotoAlbum: no file list dialog");
            return;
        }
        if (list.header != null) list.header.Text = "Photos";
        list.renamePrompt = "New name for this photo:";
        list.deletePrompt = "Delete the photo \"{0}\"? It cannot be brought back.";
        list.Show(GameObject, nameof(PhotoChosen), Folder, Ending);
    }

    private string chosen = "";

    /// <summary>The file list's answer. The viewer opens once the list has begun closing (next frame), so the dialog events stay in order.</summary>
    public void PhotoChosen(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        chosen = name;
        Invoke(nameof(OpenChosen), 0f);
    }

    public void OpenChosen()
    {
        string name = chosen;
        string path = Path.Combine(Folder, name + Ending);
        if (!File.Exists(path))
        {
            Quick(RequesterFileList.VanishedMessage);
            return;
        }
        if (PhotoViewer.instance is not { } viewer)
        {
            Log.Error("PhotoAlbum: no photo viewer");
            return;
        }
        viewer.Show(path, name, GameObject, nameof(ViewerClosed));
        viewer.Browse(Photos());
    }

    /// <summary>Full paths of the photos, in the file list's order.</summary>
    public IReadOnlyList<string> Photos()
    {
        try
        {
            if (!Directory.Exists(Folder)) return Array.Empty<string>();
            var files = Directory.GetFiles(Folder, "*" + Ending).ToList();
            files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Photo: cannot list {Folder}: {ex.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>The viewer was closed: back to the list once the viewer has begun closing.</summary>
    public void ViewerClosed(bool closed) => Invoke(nameof(ShowPhotos), 0f);

    private void Quick(string text)
    {
        if (QuickMessage.instance is { } quick) quick.Show(text, 3f);
        else Log.Info("Quick message: " + text);
    }
}

/// <summary>
/// Shows one picture file over the whole window with its name; a click anywhere, the close button or
/// Escape closes it and answers true. Given the other pictures (<see cref="Browse"/>), Left and Right
/// step through them. A pop-in dialog.
/// </summary>
public sealed class PhotoViewer : Requester, ISingleInstance
{
    public RawImage? picture;
    public Label? title;

    private readonly List<string> others = new();

    protected override Requester? Instance { get => PhotoViewer.instance; set => Runtime.SetInstance<PhotoViewer>((PhotoViewer?)value); }

    public void Show(string path, string name, GameObject? go, string func)
    {
        others.Clear();
        ShowPicture(path, name);
        Remember(go, func);
        OpenPopIn();
        RaiseShow();
    }

    private void ShowPicture(string path, string name)
    {
        if (picture != null)
        {
            picture.File = path;
            // Read again: a photo renamed and a new one taken may share a path. The runtime's numbers only grow.
            picture.Version = unchecked((int)Runtime.NextSeq());
        }
        if (title != null) title.Text = name;
    }

    /// <summary>The pictures Left and Right step through (full paths), the one shown among them.</summary>
    public void Browse(IReadOnlyList<string> paths)
    {
        others.Clear();
        others.AddRange(paths);
    }

    /// <summary>Shows the picture <paramref name="step"/> places on (wrapping round); false when there is no other.</summary>
    public bool Step(int step)
    {
        if (picture == null || others.Count < 2) return false;
        int at = others.IndexOf(picture.File);
        int next = ((at < 0 ? 0 : at + step) % others.Count + others.Count) % others.Count;
        ShowPicture(others[next], Path.GetFileNameWithoutExtension(others[next]));
        return true;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = InputSystem.For(Runtime);
        if (input.GetKeyDown(Key.Right)) Step(1);
        else if (input.GetKeyDown(Key.Left)) Step(-1);
    }

    public void buttonExitPressed()
    {
        Answer(true);
        ExitSound();
        exit();
    }

    public override void CloseByEscape() => buttonExitPressed();

    public void exit()
    {
        RaiseHide();
        Forget();
        ClosePopIn();
    }

    public void hideRequester()
    {
        HidePanel();
        if (picture != null) picture.File = "";
    }
}
