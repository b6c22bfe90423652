using System.Globalization;
using System.Text;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// Lists the files of one folder that end in an extension, one row per file with its name without the
/// extension; a row answers its name, and its extra buttons rename the file (through the text-input
/// dialog) or delete it. A pop-in dialog; when nothing matches it does not open and a quick message says so.
/// <para>
/// A new name is the player's input and decides a path: it is refused when it could leave the folder
/// or is not a portable file name (see <see cref="FileNames.Check"/>), and each refusal says why in its own
/// quick message: empty, too short, too long, a character that cannot be used, a dot or space at an end,
/// a name Windows keeps for a device. Closing the name prompt renames nothing and says nothing. A row's
/// delete button asks first (<see cref="AskDeleteFile"/>). A file that went away between the listing and a
/// rename or delete gives a quick message. Rows are shown <see cref="rowsPerPage"/> at a time; the page
/// buttons and the Left and Right keys turn the pages.
/// </para>
/// </summary>
public sealed class RequesterFileList : Requester, ISingleInstance
{
    public GameObject? fileItemTemplate;
    public GameObject? content;
    public string renameFromFileName = "";
    public string filePath = "";
    public string fileEnding = "";
    /// <summary>Rows shown at once; 0 shows every row.</summary>
    public int rowsPerPage = 4;
    /// <summary>The list's title; callers may set its text before <see cref="Show"/>.</summary>
    public Label? header;
    /// <summary>What the name prompt of a rename says; callers may set it before <see cref="Show"/>.</summary>
    public string renamePrompt = RenamePrompt;
    /// <summary>The question before a delete ("{0}" is the name); callers may set it before <see cref="Show"/>.</summary>
    public string deletePrompt = DeletePrompt;
    /// <summary>Name (without extension) of the file whose delete is being asked about.</summary>
    public string deleteFileName = "";
    public Label? pageLabel;
    public GameObject? previousPageButton;
    public GameObject? nextPageButton;

    public const string NoFilesMessage = "No Files Found";
    public const string NameTakenMessage = "Filename already exist!";
    public const string UnsafeNameMessage = FileNames.Unportable;
    public const string EmptyNameMessage = FileNames.Empty;
    public const string TooShortMessage = FileNames.TooShort;
    public const string TooLongMessage = FileNames.TooLong;
    public const string BadCharactersMessage = FileNames.BadCharacters;
    public const string DoubleDotMessage = FileNames.DoubleDot;
    public const string EndsMessage = FileNames.DotOrSpaceAtEnd;
    public const string ReservedMessage = FileNames.Reserved;
    public const string DeletePrompt = "Delete \"{0}\"? It cannot be brought back.";
    public const string DeleteHeader = "Delete?";
    public const string VanishedMessage = "That file is no longer there.";
    public const string RenamePrompt = "Type New Game Name";
    public const int RenameLimit = 16;

    private int page;

    protected override Requester? Instance { get => RequesterFileList.instance; set => Runtime.SetInstance<RequesterFileList>((RequesterFileList?)value); }

    /// <summary>The rows in order (clones under <see cref="content"/>).</summary>
    public IReadOnlyList<Requester_FileItem> Rows
    {
        get
        {
            var list = new List<Requester_FileItem>();
            if (content == null) return list;
            foreach (var c in content.Children)
                if (!c.IsDestroyed && c.GetComponent<Requester_FileItem>() is { IsDestroyed: false } row) list.Add(row);
            return list;
        }
    }

    public int Page => page;
    public int PageCount => rowsPerPage <= 0 ? 1 : Math.Max(1, (Rows.Count + rowsPerPage - 1) / rowsPerPage);

    public void Show(GameObject? go, string func, string myFilePath, string myFileEnding)
    {
        Remember(go, func);
        myFilePath ??= "";
        myFileEnding ??= "";
        filePath = myFilePath.EndsWith('/') ? myFilePath : myFilePath + "/";
        fileEnding = myFileEnding.StartsWith('.') ? myFileEnding : "." + myFileEnding;

        var files = ListFiles(myFilePath, myFileEnding);
        if (files.Count == 0)
        {
            Quick(NoFilesMessage);
            FileSelectedNone();
            return;
        }
        RemoveAllGuiList();
        foreach (var f in files)
        {
            int dot = f.LastIndexOf('.');
            AddToGuiList(dot > 0 ? f[..dot] : f);
        }
        page = 0;
        UpdatePages();
        OpenPopIn();
        RaiseShow();
    }

    /// <summary>File names in the folder matching "*" + the extension, in ordinal order; none when the folder cannot be read.</summary>
    private List<string> ListFiles(string folder, string ending)
    {
        var names = new List<string>();
        try
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return names;
            foreach (var p in Directory.GetFiles(folder, "*" + ending))
            {
                var n = Path.GetFileName(p);
                if (!string.IsNullOrEmpty(n)) names.Add(n);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"RequesterFileList: cannot list {folder}: {ex.Message}");
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public void FileSelected(string name)
    {
        Answer(name);
        exit();
    }

    public void FileSelectedNone() => Answer("");

    // ---- rename ----

    public void RenameFile(string fileName)
    {
        Log.Debug("File: '" + fileName + "' Will be Renamed");
        renameFromFileName = fileName;
        var input = RequesterInputText.instance;
        if (input == null)
        {
            Log.Error("RequesterFileList: no text-input dialog to ask for the new name");
            return;
        }
        input.runOpenCloseEvent = false;
        input.Show(renamePrompt, GameObject, nameof(RenameFile_Answer), RenameLimit);
        container?.SetActive(false);
    }

    public void RenameFile_Answer(string name)
    {
        name ??= "";
        container?.SetActive(true);
        string oldPath = filePath + renameFromFileName + fileEnding;
        string newPath = filePath + name + fileEnding;
        Log.Debug("oldFile: " + oldPath + " - newFile: " + newPath);

        Requester_FileItem? row = null;
        var rows = Rows;
        foreach (var r in rows)
            if (r.Label == renameFromFileName) row = r;
        row ??= rows.Count > 0 ? rows[0] : null;

        // Closing the prompt answers "" without a submit: nothing to rename, nothing to say.
        bool closed = name.Length == 0 && RequesterInputText.instance is { Submitted: false };
        var problem = closed ? NameProblem.None : FileNames.Check(name, RenameLimit);
        if (problem != NameProblem.None)
        {
            Log.Debug($"RequesterFileList: refused the name \"{FileNames.Printable(name)}\": {problem}");
            Quick(MessageFor(problem, name));
        }
        else if (!closed)
        {
            if ((FileNames.StaysIn(filePath, newPath) ? null : UnsafeNameMessage) is { } refused)
            {
                Log.Info($"RequesterFileList: refused the name \"{FileNames.Printable(name)}\"");
                Quick(refused);
            }
            else if (File.Exists(newPath) || Directory.Exists(newPath)) Quick(NameTakenMessage);
            else if (!File.Exists(oldPath))
            {
                Quick(VanishedMessage);
                if (row != null && row.Label == renameFromFileName) RemoveRow(row);
                row = null;
            }
            else
            {
                try
                {
                    File.Move(oldPath, newPath, overwrite: false);
                    row?.InitItem(name);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"RequesterFileList: cannot rename {oldPath} to {newPath}: {ex.Message}");
                    Quick(File.Exists(oldPath) ? "The file could not be renamed." : VanishedMessage);
                }
            }
        }
        row?.Button_MoreOptions();
    }

    /// <summary>The quick message that says why a name was refused.</summary>
    public static string MessageFor(NameProblem problem, string name) => FileNames.MessageFor(problem, name, RenameLimit);

    // ---- delete ----

    /// <summary>The row's delete button: asks first, and the file goes only on yes.</summary>
    public void AskDeleteFile(string fileName)
    {
        var yn = RequesterYN.instance;
        if (yn == null)
        {
            Log.Error("RequesterFileList: no yes/no dialog to confirm the delete; nothing was deleted");
            return;
        }
        deleteFileName = fileName;
        yn.ShowDestructive(string.Format(CultureInfo.InvariantCulture, deletePrompt, fileName), DeleteHeader, GameObject, nameof(DeleteFile_Answer), "Delete", "Keep");
    }

    public void DeleteFile_Answer(bool yes)
    {
        string name = deleteFileName;
        deleteFileName = "";
        if (yes && IsOpen) DeleteFile(name);
    }

    public void DeleteFile(string fileName)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(fileEnding)) return;
        string path = filePath + fileName + fileEnding;
        if (!FileNames.StaysIn(filePath, path))
        {
            Log.Error($"RequesterFileList: not deleting \"{FileNames.Printable(path)}\", outside {filePath}");
            return;
        }
        try
        {
            if (File.Exists(path)) File.Delete(path);
            else Quick(VanishedMessage);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RequesterFileList: cannot delete {path}: {ex.Message}");
            Quick("The file could not be deleted.");
            return;
        }
        RemoveFromGuiList(fileName);
    }

    // ---- rows ----

    public void AddToGuiList(string fileName)
    {
        if (fileItemTemplate == null || content == null)
        {
            Log.Error($"RequesterFileList on {GameObject.Path}: no row template or list area");
            return;
        }
        var clone = Runtime.Instantiate(fileItemTemplate, content);
        clone.Name = fileName;
        clone.SetActive(true);
        clone.GetComponent<Requester_FileItem>()?.InitItem(fileName);
    }

    public void RemoveFromGuiList(string fileName)
    {
        foreach (var r in Rows)
            if (r.Label == fileName) RemoveRow(r);
        UpdatePages();
    }

    private void RemoveRow(Requester_FileItem row)
    {
        row.GameObject.SetParent(null, false);
        Runtime.Destroy(row.GameObject);
        UpdatePages();
    }

    public void RemoveAllGuiList()
    {
        foreach (var r in Rows)
        {
            r.GameObject.SetParent(null, false);
            Runtime.Destroy(r.GameObject);
        }
    }

    // ---- pages ----

    public void NextPage() => TurnTo(page + 1);
    public void PreviousPage() => TurnTo(page - 1);

    private void TurnTo(int p)
    {
        int clamped = Math.Clamp(p, 0, PageCount - 1);
        if (clamped == page) return;
        page = clamped;
        UpdatePages();
    }

    /// <summary>Shows the rows of the current page only, and the page buttons when there is more than one page.</summary>
    private void UpdatePages()
    {
        var rows = Rows;
        int pages = PageCount;
        page = Math.Clamp(page, 0, pages - 1);
        for (int i = 0; i < rows.Count; i++)
        {
            bool onPage = rowsPerPage <= 0 || i / rowsPerPage == page;
            if (rows[i].GameObject.ActiveSelf != onPage) rows[i].GameObject.SetActive(onPage);
        }
        if (pageLabel != null) pageLabel.Text = pages > 1 ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page + 1, pages) : "";
        previousPageButton?.SetActive(pages > 1 && page > 0);
        nextPageButton?.SetActive(pages > 1 && page < pages - 1);
        content?.GetComponent<LayoutGroup>()?.Rebuild();
    }

    protected override void Update()
    {
        if (!IsOpen || (container != null && !container.ActiveSelf)) return;
        var input = InputSystem.For(Runtime);
        if (input.Ui.Focused != null) return;
        if (input.GetKeyDown(Key.Right)) NextPage();
        else if (input.GetKeyDown(Key.Left)) PreviousPage();
    }

    // ---- closing ----

    public void buttonExitPressed()
    {
        Answer("");
        ExitSound();
        exit();
    }

    public override void CloseByEscape() => buttonExitPressed();

    public void exit()
    {
        RaiseHide();
        RemoveAllGuiList();
        Forget();
        ClosePopIn();
    }

    public void hideRequester() => HidePanel();

    private void Quick(string text)
    {
        if (QuickMessage.instance is { } quick) quick.Show(text, 2.5f);
        else Log.Info("Quick message: " + text);
    }
}

/// <summary>Why a typed name cannot be a file's name (<see cref="FileNames.Check"/>).</summary>
public enum NameProblem { None, Empty, TooShort, TooLong, HiddenCharacters, Emoji, BadCharacters, DoubleDot, DotOrSpaceAtEnd, Reserved }

/// <summary>
/// The file-name rules for names the player types. A name is refused when it could name another folder
/// or a file elsewhere, or is not usable on every desktop: a path separator, "..", a control character,
/// a character Windows forbids in names, a leading or trailing dot or space, or a name Windows reserves
/// for devices (CON, PRN, AUX, NUL, COM1–COM9, LPT1–LPT9, with or without an extension).
/// </summary>
public static class FileNames
{
    public const string Empty = "Type a name first: a name cannot be empty.";
    public const string TooShort = "A name needs at least 2 characters.";
    public const string TooLong = "That name is too long: {0} characters at most.";
    public const string NoEmoji = "Emoji cannot be part of a file name.";
    public const string NoHiddenCharacters = "A name cannot hold control or text-direction characters.";
    public const string BadCharacters = "A name cannot hold / \\ : * ? \" < > |.";
    public const string DoubleDot = "A name cannot hold two dots in a row.";
    public const string DotOrSpaceAtEnd = "A name cannot begin or end with a dot or a space.";
    public const string Reserved = "\"{0}\" is a name Windows keeps for a device: choose another.";
    public const string Unportable = "That name cannot be used for a file.\nAvoid / \\ : * ? \" < > | and dots or spaces at the ends.";

    /// <summary>
    /// The first thing wrong with a typed name, or <see cref="NameProblem.None"/>; <paramref name="limit"/> 0
    /// for no length limit (counted as the text field counts, in UTF-16 units).
    /// </summary>
    public static NameProblem Check(string? name, int limit = 0)
    {
        if (string.IsNullOrEmpty(name)) return NameProblem.Empty;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(name[i])) return NameProblem.HiddenCharacters;   // half a character
        }
        foreach (var r in name.EnumerateRunes())
        {
            // Control and format characters include the bidirectional overrides (U+202E shows a name backwards)
            // and the zero-width ones: a name must read as it is.
            var cat = Rune.GetUnicodeCategory(r);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse) return NameProblem.HiddenCharacters;
            if (IsEmoji(r)) return NameProblem.Emoji;
        }
        if (name.IndexOfAny(Forbidden) >= 0) return NameProblem.BadCharacters;
        if (name.Contains("..", StringComparison.Ordinal)) return NameProblem.DoubleDot;
        if (name[0] is '.' or ' ' || name[^1] is '.' or ' ') return NameProblem.DotOrSpaceAtEnd;
        int dot = name.IndexOf('.');
        var stem = (dot >= 0 ? name[..dot] : name).TrimEnd(' ');
        if (ReservedNames.Contains(stem)) return NameProblem.Reserved;
        if (new StringInfo(name).LengthInTextElements < 2) return NameProblem.TooShort;
        if (limit > 0 && name.Length > limit) return NameProblem.TooLong;
        return NameProblem.None;
    }

    /// <summary>What the player is told for a refused name.</summary>
    public static string MessageFor(NameProblem problem, string name, int limit = 0) => problem switch
    {
        NameProblem.None => "",
        NameProblem.Empty => Empty,
        NameProblem.TooShort => TooShort,
        NameProblem.TooLong => string.Format(CultureInfo.InvariantCulture, TooLong, limit),
        NameProblem.HiddenCharacters => NoHiddenCharacters,
        NameProblem.Emoji => NoEmoji,
        NameProblem.BadCharacters => BadCharacters,
        NameProblem.DoubleDot => DoubleDot,
        NameProblem.DotOrSpaceAtEnd => DotOrSpaceAtEnd,
        NameProblem.Reserved => string.Format(CultureInfo.InvariantCulture, Reserved, Printable(name.Trim())),
        _ => Unportable,
    };

    private static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM¹", "COM²", "COM³",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT¹", "LPT²", "LPT³",
    };

    /// <summary>
    /// Why a name the player typed cannot name a file, in words for them; null when it can. The one rule for
    /// every name the game lets the player give a file (<see cref="Check"/>).
    /// </summary>
    public static string? Problem(string? name, int limit = 0) =>
        Check(name, limit) is var p && p != NameProblem.None ? MessageFor(p, name ?? "", limit) : null;

    /// <summary>A name of any length that names a file inside its folder on every desktop system.</summary>
    public static bool IsSafe(string? name) => Check(name) is NameProblem.None or NameProblem.TooShort;

    /// <summary>Pictographs, the symbol blocks emoji come from, and the selectors that make a symbol an emoji.</summary>
    private static bool IsEmoji(Rune r) => r.Value is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x2B00 and <= 0x2BFF
        or 0xFE0E or 0xFE0F or 0x20E3 or >= 0xE0020 and <= 0xE007F;

    /// <summary>True when <paramref name="path"/> names an entry directly inside <paramref name="folder"/>.</summary>
    public static bool StaysIn(string folder, string path)
    {
        try
        {
            var dir = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            var parent = Path.GetDirectoryName(Path.GetFullPath(path));
            return parent != null && string.Equals(parent.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar), dir,
                OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>The name for a log line: control characters shown as escapes.</summary>
    public static string Printable(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
    }
}
