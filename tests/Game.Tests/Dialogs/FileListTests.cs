/*
 * Drives the file list against real files in a folder under the fixture's data directory. Files
 * writes the given names to disk before the list opens, then offers the labels on the rows, the
 * names on disk and the quick message, so a test can compare them after each action. Some tests
 * click a row's buttons and walk through the name or yes/no prompt; others call RenameFile,
 * RenameFile_Answer or DeleteFile directly to reach the step behind the prompt. The list reads the
 * folder when it is shown, so later changes on disk do not touch the rows by themselves.
 */
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The file list: listing, choosing, renaming (with the player's name checked), deleting, rows and pages.</summary>
public class FileListTests
{
    private sealed class Files : IDisposable
    {
        public Files(params string[] names)
        {
            Fx = new SocialFixture();
            Folder = Path.Combine(Fx.DataDir, "saves");
            Directory.CreateDirectory(Folder);
            foreach (var n in names) File.WriteAllText(Path.Combine(Folder, n), n);
        }

        public SocialFixture Fx { get; }
        public string Folder { get; }
        public RequesterFileList List => Fx.Instance<RequesterFileList>()!;
        public string[] Labels => List.Rows.Select(r => r.Label).ToArray();
        /// <summary>
        /// Sorted by ordinal because Directory.GetFiles promises no order; expected arrays must be
        /// written in that order.
        /// </summary>
        public string[] OnDisk => Directory.GetFiles(Folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
        /// <summary>
        /// Null means that no quick message is showing, even if its label still holds an older
        /// text.
        /// </summary>
        public string? Quick => Fx.Instance<QuickMessage>()!.container!.ActiveSelf ? Fx.Instance<QuickMessage>()!.Info!.Text : null;

        public void Open(string ending = ".sav", string? folder = null)
        {
            List.Show(Fx.Events.GameObject, nameof(AnswerLog.OnString), folder ?? Folder + "/", ending);
            Fx.Step(0.7f);
        }

        /// <summary>
        /// Single throws on no match or on two, so a duplicated row fails the test too.
        /// </summary>
        public Requester_FileItem Row(string label) => List.Rows.Single(r => r.Label == label);

        /// <summary>
        /// Searches the row's children and their children, each child ahead of its own, and goes no
        /// deeper; First throws when the name is missing.
        /// </summary>
        public GameObject Part(Requester_FileItem row, string name) =>
            row.GameObject.Children.SelectMany(c => c.Children.Prepend(c)).First(c => c.Name == name);

        /// <summary>Opens the row's options and answers the rename prompt with <paramref name="name"/>, through the widgets.</summary>
        public void Rename(string label, string name)
        {
            var row = Row(label);
            Fx.Click(Part(row, "Button-Options"));
            Fx.Click(Part(row, "Button-Rename"));
            var input = Fx.Instance<RequesterInputText>()!;
            Assert.True(input.IsVisible);
            Assert.Equal(RequesterFileList.RenamePrompt, input.infoText!.Text);
            Assert.Equal(RequesterFileList.RenameLimit, input.inputField!.CharacterLimit);
            Assert.False(List.container!.ActiveSelf, "the list hides while the name is typed");
            Fx.Step(0.7f);
            // Set directly and not typed; the typing path with its limit has its own test.
            input.inputField!.Text = name;
            input.buttonSubmitPressed();
            Fx.Game.Step();
        }

        public void Dispose() => Fx.Dispose();
    }

    [Theory]
    [InlineData("saves", ".sav")]
    [InlineData("saves/", "sav")]
    public void The_folder_gets_one_slash_and_the_extension_one_dot(string folder, string ending)
    {
        using var f = new Files("ab.sav");
        f.Open(ending, Path.Combine(f.Fx.DataDir, folder));
        // Both rows must end in the same path and ending: a missing slash or dot is added, and one
        // already there is not doubled.
        Assert.Equal(Path.Combine(f.Fx.DataDir, "saves") + "/", f.List.filePath);
        Assert.Equal(".sav", f.List.fileEnding);
        Assert.Equal(["ab"], f.Labels);
    }

    [Fact]
    public void An_extension_without_its_dot_lists_by_the_bare_pattern_but_renames_and_deletes_with_the_dot()
    {
        using var f = new Files("ab.sav", "cdsav", "ef.txt");
        f.Open("sav");
        // "sav" lists whatever ends in those letters, so "cdsav" gets in. Its label stays whole
        // because only ".sav" is cut off: "ab.sav" becomes "ab".
        Assert.Equal(["ab", "cdsav"], f.Labels);
        // Deleting puts ".sav" back on the label, so this finds ab.sav.
        f.List.DeleteFile("ab");
        Assert.Equal(["cdsav", "ef.txt"], f.OnDisk);
    }

    [Fact]
    public void Two_files_give_two_rows_and_a_tap_answers_the_name_and_closes()
    {
        using var f = new Files("ab.sav", "cd.sav", "notes.txt");
        f.Open();
        Assert.Equal(["ab", "cd"], f.Labels);
        Assert.Equal(1, f.Fx.Events.Shows);
        f.Fx.Click(f.Part(f.Row("cd"), "Button-Main"));
        // The answer is the name without its extension, and it arrives with the click, before the
        // closing has run.
        Assert.Equal(new object[] { "cd" }, f.Fx.Events.Got);
        f.Fx.Step(0.5f);
        Assert.False(f.List.IsVisible);
        Assert.Empty(f.List.Rows);

        f.Open();
        Assert.Equal(["ab", "cd"], f.Labels);
    }

    [Fact]
    public void No_matching_file_shows_a_message_answers_empty_and_does_not_open()
    {
        using var f = new Files("notes.txt");
        f.Open();
        Assert.False(f.List.IsVisible);
        Assert.Equal(RequesterFileList.NoFilesMessage, f.Quick);
        // Show answers the empty string at once, so a caller is not left waiting; no show event is
        // raised because nothing opened.
        Assert.Equal(new object[] { "" }, f.Fx.Events.Got);
        Assert.Equal(0, f.Fx.Events.Shows);

        // A folder that does not exist is treated like one with no matching files and must not
        // throw.
        f.List.Show(f.Fx.Events.GameObject, nameof(AnswerLog.OnString), Path.Combine(f.Folder, "missing"), ".sav");
        Assert.False(f.List.IsVisible);
    }

    /// <summary>
    /// Each row holds the new name for ab, the files then on disk and the message, null for
    /// success. The accented e is two chars but one visible letter, so the length is counted in
    /// letters as seen and the name is refused as too short.
    /// </summary>
    public static TheoryData<string, string[], string?> RenameCases() => new()
    {
        { "cd", ["ab.sav", "cd.sav"], RequesterFileList.NameTakenMessage },
        { "ef", ["cd.sav", "ef.sav"], null },
        { "x", ["ab.sav", "cd.sav"], RequesterFileList.TooShortMessage },
        { "e\u0301", ["ab.sav", "cd.sav"], FileNames.TooShort },   // one letter with its accent
        { "", ["ab.sav", "cd.sav"], RequesterFileList.EmptyNameMessage },     // submitted empty
    };

    [Theory]
    [MemberData(nameof(RenameCases))]
    public void Renaming_ab_moves_the_file_only_to_a_free_name_of_two_characters_or_more(string name, string[] onDisk, string? message)
    {
        using var f = new Files("ab.sav", "cd.sav");
        f.Open();
        f.Rename("ab", name);
        Assert.True(f.List.container!.ActiveSelf, "the list shows again");
        Assert.Equal(onDisk, f.OnDisk);
        // A renamed row keeps its place: ef stays first although it sorts after cd.
        Assert.Equal(name == "ef" ? ["ef", "cd"] : ["ab", "cd"], f.Labels);
        Assert.Equal(message, f.Quick);
        var row = f.List.Rows[0];
        Assert.False(row.moreOptionsOpen, "the options that led to the rename close");
        Assert.Equal(Requester_FileItem.ClosedHeight, row.controlRect!.SizeDelta.Y);
        Assert.Empty(f.Fx.Events.Got);
        // Hiding the list for the name prompt and showing it again raises no events, so listeners
        // see one unbroken opening.
        Assert.Equal(1, f.Fx.Events.Shows);
        Assert.Equal(0, f.Fx.Events.Hides);
    }

    /// <summary>A name that must not name a file, and why (each reason its own words for the player).</summary>
    public static TheoryData<string, NameProblem> UnsafeNames() => new()
    {
        { "../ab", NameProblem.BadCharacters }, { "..", NameProblem.DoubleDot }, { "a..b", NameProblem.DoubleDot },
        { "sub/ab", NameProblem.BadCharacters }, { "sub\\ab", NameProblem.BadCharacters }, { "/tmp/ab", NameProblem.BadCharacters },
        { "C:ab", NameProblem.BadCharacters }, { "a*b", NameProblem.BadCharacters }, { "a?b", NameProblem.BadCharacters },
        { "a\"b", NameProblem.BadCharacters }, { "a<b", NameProblem.BadCharacters }, { "a>b", NameProblem.BadCharacters },
        { "a|b", NameProblem.BadCharacters }, { ".ab", NameProblem.DotOrSpaceAtEnd }, { "ab.", NameProblem.DotOrSpaceAtEnd },
        { " ab", NameProblem.DotOrSpaceAtEnd }, { "ab ", NameProblem.DotOrSpaceAtEnd }, { "CON", NameProblem.Reserved },
        { "con", NameProblem.Reserved }, { "Nul", NameProblem.Reserved }, { "aux.x", NameProblem.Reserved },
        { "COM1", NameProblem.Reserved }, { "lpt9", NameProblem.Reserved }, { "PRN .x", NameProblem.Reserved },
        { "ab\u0001", NameProblem.HiddenCharacters }, { "ab\ncd", NameProblem.HiddenCharacters }, { "\tab", NameProblem.HiddenCharacters },
        { "gpj.\u202Eab", NameProblem.HiddenCharacters },   // right-to-left override: shows as "abjpg."
        { "a\u200Fb", NameProblem.HiddenCharacters }, { "a\u2066b\u2069", NameProblem.HiddenCharacters }, { "a\u200Bb", NameProblem.HiddenCharacters },
        { "a\u2028b", NameProblem.HiddenCharacters }, { "a\uE000b", NameProblem.HiddenCharacters },
        { "a\U0001F600", NameProblem.Emoji }, { "\U0001F600\U0001F600", NameProblem.Emoji }, { "cat\u2764\uFE0F", NameProblem.Emoji },
        { "\u2600ab", NameProblem.Emoji },
        { "twenty-six characters long", NameProblem.TooLong },
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void A_name_that_could_leave_the_folder_or_is_not_portable_is_refused_with_its_own_reason(string name, NameProblem problem)
    {
        using var f = new Files("ab.sav");
        f.Open();
        f.List.RenameFile("ab");
        // Hands the name straight to the answer method, past the input box and its 16-character
        // limit, so names the box would cut still reach the check.
        f.List.RenameFile_Answer(name);
        Assert.Equal(["ab.sav"], f.OnDisk);
        Assert.Equal(["ab"], f.Labels);
        Assert.Equal(problem, FileNames.Check(name, RequesterFileList.RenameLimit));
        Assert.Equal(RequesterFileList.MessageFor(problem, name), f.Quick);
        Assert.Equal(FileNames.Problem(name, RequesterFileList.RenameLimit), f.Quick);
        if (problem == NameProblem.Reserved) Assert.Contains("Windows keeps", f.Quick);
        // IsSafe is given no length limit, so an overlong name may pass it and is left out here.
        if (problem != NameProblem.TooLong) Assert.False(FileNames.IsSafe(name));
        // This is where "../ab" would end up if it were joined to the folder unchecked; the next
        // check catches a folder made for "sub/ab".
        Assert.False(File.Exists(Path.Combine(f.Fx.DataDir, "ab.sav")), "nothing lands beside the folder");
        Assert.Empty(Directory.GetDirectories(f.Folder));
    }

    [Fact]
    public void The_reasons_are_told_apart_each_its_own_message()
    {
        // Taken from the enum, so a new NameProblem without its own message fails here, whether it
        // repeats another message or gets the general one.
        var messages = Enum.GetValues<NameProblem>().Where(p => p != NameProblem.None)
            .Select(p => RequesterFileList.MessageFor(p, "CON")).ToList();
        Assert.Equal(messages.Count, messages.Distinct().Count());
        Assert.DoesNotContain(RequesterFileList.UnsafeNameMessage, messages);
        Assert.Contains("16", RequesterFileList.MessageFor(NameProblem.TooLong, "x"));
    }

    [Fact]
    public void The_rename_box_has_the_keyboard_and_says_so_when_the_limit_stops_a_character()
    {
        using var f = new Files("ab.sav");
        f.Open();
        var row = f.Row("ab");
        f.Fx.Click(f.Part(row, "Button-Options"));
        f.Fx.Click(f.Part(row, "Button-Rename"));
        var input = f.Fx.Instance<RequesterInputText>()!;
        Assert.True(input.inputField!.IsFocused, "typing goes into the name field at once");
        foreach (char c in "A very long photo name of 36 letters") f.Fx.Game.Input.Char(c);
        f.Fx.Game.Step(2);
        // Typing stops at 16 characters, and the counter's label then carries the limit note in
        // place of a number.
        Assert.Equal("A very long phot", input.Text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, RequesterInputText.LimitNote, 16), input.charsLeft!.Text);
        f.Fx.Game.Input.KeyDown(Key.Backspace);
        f.Fx.Game.Step();
        f.Fx.Game.Input.KeyUp(Key.Backspace);
        f.Fx.Game.Step();
        // 15 of 16 characters are used, so the label is a plain count again.
        Assert.Equal("1", input.charsLeft.Text);
        f.Fx.Game.Input.KeyDown(Key.Enter);
        f.Fx.Game.Step();
        f.Fx.Game.Input.KeyUp(Key.Enter);
        f.Fx.Step(0.5f);
        Assert.Equal(["A very long pho.sav"], f.OnDisk);
    }

    [Fact]
    public void Closing_the_name_box_renames_nothing_and_says_nothing()
    {
        using var f = new Files("ab.sav");
        f.Open();
        f.List.RenameFile("ab");
        f.Fx.Step(0.7f);
        f.Fx.Instance<RequesterInputText>()!.buttonExitPressed();
        f.Fx.Game.Step();
        Assert.Equal(["ab.sav"], f.OnDisk);
        // Closing is told apart from submitting an empty name, which does bring up a message in
        // RenameCases.
        Assert.Null(f.Quick);
        Assert.True(f.List.container!.ActiveSelf);
    }

    /// <summary>
    /// Names close to refused ones: a dot inside, accented letters, and a word that merely begins
    /// with the reserved CON.
    /// </summary>
    [Theory]
    [InlineData("Photo 2")]
    [InlineData("my-room_1")]
    [InlineData("été.2")]
    [InlineData("CONSOLE")]
    public void Ordinary_names_are_accepted(string name)
    {
        using var f = new Files("ab.sav");
        f.Open();
        f.List.RenameFile("ab");
        f.List.RenameFile_Answer(name);
        // The dot in "été.2" is part of the name and not an extension, so .sav is added after it.
        Assert.Equal([name + ".sav"], f.OnDisk);
        Assert.Equal([name], f.Labels);
    }

    [Fact]
    public void Deleting_asks_first_and_removes_the_file_and_its_row_on_yes_and_the_list_stays_open()
    {
        using var f = new Files("ab.sav", "cd.sav");
        f.Open();
        var row = f.Row("ab");
        f.Fx.Click(f.Part(row, "Button-Options"));
        f.Fx.Click(f.Part(row, "Button-Delete"));
        var yn = f.Fx.Instance<RequesterYN>()!;
        Assert.True(yn.IsOpen);
        Assert.True(yn.IsDestructive);
        Assert.Contains("\"ab\"", yn.Info!.Text);
        Assert.Equal(["ab.sav", "cd.sav"], f.OnDisk);        // nothing gone yet
        f.Fx.Step(0.7f);
        f.Fx.Click(f.Fx.Game.Find("Button-No")!);             // Keep
        f.Fx.Step(0.6f);
        Assert.Equal(["ab.sav", "cd.sav"], f.OnDisk);
        Assert.True(f.List.IsOpen);

        // The row's options stayed open through the No, so Delete can be clicked without opening
        // them again.
        f.Fx.Click(f.Part(row, "Button-Delete"));
        Assert.True(yn.IsOpen, "asked again");
        f.Fx.Step(0.7f);
        f.Fx.Click(f.Fx.Game.Find("Button-Yes")!);
        f.Fx.Step(0.6f);
        Assert.Equal(["cd.sav"], f.OnDisk);
        Assert.Equal(["cd"], f.Labels);
        Assert.True(f.List.IsOpen);
        // The yes/no answers go to the list itself; its caller hears nothing while files are being
        // deleted.
        Assert.Empty(f.Fx.Events.Got);
    }

    [Fact]
    public void Files_that_vanished_since_the_listing_give_a_message_and_lose_their_row()
    {
        using var f = new Files("ab.sav", "cd.sav", "ef.sav");
        f.Open();
        File.Delete(Path.Combine(f.Folder, "ab.sav"));
        File.Delete(Path.Combine(f.Folder, "cd.sav"));

        f.Rename("ab", "zz");
        Assert.Equal(RequesterFileList.VanishedMessage, f.Quick);
        // Only the row acted on goes; cd is gone from disk as well but keeps its row until an
        // action on it finds that out.
        Assert.Equal(["cd", "ef"], f.Labels);
        Assert.Equal(["ef.sav"], f.OnDisk);

        f.List.DeleteFile("cd");
        Assert.Equal(["ef"], f.Labels);
        Assert.True(f.List.IsOpen);

        // Even with the folder gone, deleting removes the row and the emptied list stays open,
        // unlike Show, which does not open without files.
        Directory.Delete(f.Folder, true);
        f.List.DeleteFile("ef");
        Assert.Empty(f.List.Rows);
        Assert.True(f.List.IsOpen);
    }

    [Fact]
    public void Opening_a_rows_options_makes_it_200_high_and_moves_the_rows_below()
    {
        using var f = new Files("ab.sav", "cd.sav", "ef.sav");
        f.Open();
        float Top(string label) => f.Row(label).GetComponent<RectLayout>()!.ScreenRect.YMax;
        float cdBefore = Top("cd"), efBefore = Top("ef");
        var ab = f.Row("ab");
        Assert.Equal(90f, ab.controlRect!.SizeDelta.Y);
        Assert.False(ab.moreOptionsButtons!.ActiveSelf);

        ab.Button_MoreOptions();
        Assert.Equal(200f, ab.controlRect.SizeDelta.Y);
        Assert.True(ab.moreOptionsButtons.ActiveSelf);
        float scale = f.List.container!.GetComponent<RectLayout>()!.Canvas!.ScaleFactor;
        // The row grows by 200 - 90 = 110 canvas units, times the scale factor for screen pixels.
        // The rows below move down, which lowers YMax because screen y runs upwards.
        Assert.Equal(cdBefore - 110f * scale, Top("cd"), 2);
        Assert.Equal(efBefore - 110f * scale, Top("ef"), 2);

        ab.Button_MoreOptions();
        Assert.Equal(90f, ab.controlRect.SizeDelta.Y);
        Assert.False(ab.moreOptionsButtons.ActiveSelf);
        Assert.Equal(cdBefore, Top("cd"), 2);
    }

    [Fact]
    public void Rows_beyond_a_page_are_reached_with_the_page_buttons_and_keys()
    {
        using var f = new Files("a1.sav", "a2.sav", "a3.sav", "a4.sav", "a5.sav", "a6.sav");
        f.Open();
        // Rows off the current page exist but are inactive, so Row finds them as well.
        bool Shown(string l) => f.Row(l).GameObject.ActiveSelf;
        // A page holds four rows: a1 to a4, then a5 and a6.
        Assert.Equal(2, f.List.PageCount);
        Assert.True(Shown("a4"));
        Assert.False(Shown("a5"));
        Assert.False(f.List.previousPageButton!.ActiveSelf);
        // The label counts pages from 1, while Page counts from 0.
        Assert.Equal("1 / 2", f.List.pageLabel!.Text);

        f.Fx.Click(f.List.nextPageButton!);
        Assert.Equal(1, f.List.Page);
        Assert.False(Shown("a4"));
        Assert.True(Shown("a6"));
        Assert.False(f.List.nextPageButton!.ActiveSelf);

        f.List.DeleteFile("a5");
        f.List.DeleteFile("a6");
        // With four files left the second page is gone, so Page falls back from 1 to 0 and the
        // page label empties.
        Assert.Equal(1, f.List.PageCount);
        Assert.Equal(0, f.List.Page);
        Assert.All(f.List.Rows, r => Assert.True(r.GameObject.ActiveSelf));
        Assert.Equal("", f.List.pageLabel.Text);

        File.WriteAllText(Path.Combine(f.Folder, "a7.sav"), "");
        File.WriteAllText(Path.Combine(f.Folder, "a8.sav"), "");
        // The new files are picked up by closing and opening again; six files make two pages once
        // more.
        f.List.buttonExitPressed();
        f.Fx.Step(0.5f);
        f.Open();
        f.Fx.Game.Input.KeyDown(Key.Right);
        f.Fx.Game.Step();
        f.Fx.Game.Input.KeyUp(Key.Right);
        f.Fx.Game.Step();
        Assert.Equal(1, f.List.Page);
    }

    [Fact]
    public void Closing_answers_empty_and_escape_closes_like_the_close_button()
    {
        using var f = new Files("ab.sav");
        f.Open();
        f.Fx.Game.Input.KeyDown(Key.Escape);
        f.Fx.Game.Step();
        f.Fx.Game.Input.KeyUp(Key.Escape);
        f.Fx.Step(0.5f);
        Assert.Equal(new object[] { "" }, f.Fx.Events.Got);
        Assert.False(f.List.IsVisible);
        Assert.Equal(1, f.Fx.Events.Hides);
    }
}
