/*
 * Runs the content checker over a small fixture room, the shipped content and damaged copies of
 * both, and compares the problem lines it returns with the ones expected. A damage test makes a
 * FixtureCopy in the temporary folder, edits it with Apply or Write, passes its Root to
 * ContentChecker.Check and searches the result; disposing the copy then tries to delete the
 * folder, so the source files stay as they were. Two further tests look at the checker itself:
 * that its list of unique names covers the names the game's source looks up, and that its rule
 * classes are present under distinct names. The test class belongs to an xUnit collection because
 * checks must not overlap.
 */
using Roomlock.Engine;
using Roomlock.Tools.ContentRules;

namespace Roomlock.Tests.Tools;

/// <summary>
/// The content check on a small room that is right in every rule, and on copies of it with one fault
/// each. A fault is one text replacement in one file ("*" replaces the whole file, a file that is not there
/// is created, a null replacement deletes it); the check must name the file, the object and the field.
/// </summary>
[Collection(ContentCheckCollection.Name)]
public class ContentCheckTests
{
    /// <summary>
    /// The fixture is read from beside the test assembly, so its files have to be copied to the
    /// build output to be found.
    /// </summary>
    public static string Fixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Check");

    /// <summary>
    /// Paths are relative to a copy's root and use forward slashes, the form in which the expected
    /// problem lines name them.
    /// </summary>
    private const string Room = "scenes/Room.json", Build = "build.json", Walk = "scenes/Room.walkthrough.json", Sounds = "sounds.json";

    /// <summary>
    /// Each find text must occur in the fixture exactly as written, spaces included, and only its
    /// first occurrence is changed, so several rows carry neighbouring text to land on the right
    /// spot. The last column may be just the start or middle of a line. For example, turning
    /// "index": 2 into "index": 5 in build.json must yield a line saying that index 5 is "Level_04"
    /// and "Level_01" is index 2.
    /// </summary>
    public static TheoryData<string, string, string?, string> Faults => new()
    {
        // file, find, replace (null deletes the file), the problem line must contain
        { Build, "\"scenes/Room.json\"", "\"scenes/Missing.json\"", "build.json: Level_01: file: scene file \"scenes/Missing.json\" not found" },
        { Build, "\"index\": 2", "\"index\": 5", "build.json: Level_01: index: index 5 is \"Level_04\" in the game's scene list; \"Level_01\" is index 2" },
        { Build, "\"file\": \"scenes/Room.json\" }", "\"file\": \"scenes/Room.json\" }, { \"index\": 2, \"name\": \"Level_02\", \"file\": \"scenes/Room.json\" }", "build.json: Level_02: index: index 2 is also \"Level_01\"'s" },
        { Build, "{ \"scenes\"", "{{ \"scenes\"", "build.json: (file): not valid JSON" },
        { Room, "\"Gadget\": \"@Key\", ", "", "scenes/Room.json: _Scripts: GadgetsList.Gadget[0].Gadget: the item has no pickup object" },
        { Room, "\"Event_Gadget\": \"@Lock\", ", "", "scenes/Room.json: _Scripts: GadgetsList.Gadget[0].Event_Gadget: the item has no use target" },
        { Room, "\"ShowGadet\": \"@KeyClose\", ", "", "scenes/Room.json: _Scripts: GadgetsList.Gadget[0].ShowGadet: the item has no close-up object" },
        { Room, "\"Menu_Gadget\": \"@Interface/Icon0\",", "", "scenes/Room.json: _Scripts: GadgetsList.Gadget[0].Menu_Gadget: the item has no icon" },
        { Room, ", \"HasSound\": true, \"GadgetSound\": \"@Drawer\"", ", \"HasSound\": true", "scenes/Room.json: _Scripts: GadgetsList.Gadget[1].HasSound: HasSound is set but GadgetSound is not" },
        { Room, "\"HasAnimation\": true, ", "", "scenes/Room.json: _Scripts: GadgetsList.Gadget[1].HasAnimation: GadgetAnimation is set but HasAnimation is false" },
        { Room, "\"SwitchEvent\": \"@LampOff\", \"SwitchAfterEvent\": \"@LampOn\",", "", "scenes/Room.json: _Scripts: GadgetsList.Switches[0].HasEvent: HasEvent is set but SwitchEvent or SwitchAfterEvent is not" },
        { Room, "\"Gadget\": \"@Note\"", "\"Gadget\": \"@Key\"", "scenes/Room.json: _Scripts: GadgetsList.Gadget[1].Gadget: \"Key\" is already item 0's pickup" },
        { Room, "\"name\": \"Note\", \"position\": [0, 101.9, 4]", "\"name\": \"Note\", \"position\": [0, 1.9, 4]", "scenes/Room.json: Note: GadgetsList.Gadget[1].Gadget: the pickup of item 1 must start 100 above its place" },
        { Room, "[0.4, 101.5, 4]", "[0.4, 1.5, 4]", "scenes/Room.json: LockOpen: GadgetsList.Gadget[0].Gadget_After_Event: the after-use object must start 100 above its place" },
        { Room, "[0, 5000, 0]", "[0, 0, 0]", "scenes/Room.json: Interface/Icon0: GadgetsList.Gadget[0].Menu_Gadget: the icon is in view at the start" },
        { Room, ", \"DigitCode\": \"472\"", "", "scenes/Room.json: _GUI: Pleyer_Menu.DigitCode: \"Padlock\" is tagged \"Code\", but the room sets no digit code" },
        { Room, "\"DigitCode\": \"472\"", "\"DigitCode\": \"47a\"", "scenes/Room.json: _GUI: Pleyer_Menu.DigitCode: the digit code \"47a\" must be digits only" },
        { Room, "\"TakeGadgetAudio\": \"@_Scripts\",", "\"TakeGadgetAudio\": \"@_Scripts\", \"CodePlane\": \"@LampOn\", \"CodeNumber\": \"12\",", "scenes/Room.json: _Scripts: GadgetsList.CodeNumber: the code plane's answer must be three digits (it is \"12\")" },
        { Room, "\"TakeGadgetAudio\": \"@_Scripts\",", "\"TakeGadgetAudio\": \"@_Scripts\", \"CodePlane\": \"@LampOn\", \"CodeNumber\": \"123\",", "scenes/Room.json: _Scripts: GadgetsList.CodeText: the code plane needs its three digit wheels (0 set)" },
        { Room, "{ \"name\": \"CodeKey1\" },", "{ \"name\": \"CodeKey1\" }, { \"name\": \"Menu_Plane\" },", "scenes/Room.json: Menu_Plane: name: \"Menu_Plane\" is looked up by name and must be unique" },
        { Room, "{ \"name\": \"Menu\" },", "{ \"name\": \"Menu\" }, { \"name\": \"Menu\" },", "scenes/Room.json: Canvas-Game/Menu: name: 2 objects of this name under one parent" },
        { Room, "\"name\": \"Plane1\", \"tag\": \"Scale\",", "\"name\": \"Plane1\",", "scenes/Room.json: Plane1: GadgetsList.Gadget[2].ScaleCameraPlane: a scale plane must be tagged \"Scale\"" },
        { Room, ", { \"type\": \"ScaleFrames\", \"Frames\": [\"@Cabinet\"] }", "", "scenes/Room.json: Plane1: ScaleFrames.Frames: the zoom area names nothing it frames" },
        { Room, "\"Frames\": [\"@Cabinet\"]", "\"Frames\": [\"@Plane1\"]", "scenes/Room.json: Plane1: ScaleFrames.Frames[0]: the zoom area frames itself" },
        { Room, "{ \"name\": \"LampOff\", \"position\": [0.7, 1.9, 4] }", "{ \"name\": \"LampOff\", \"position\": [0.7, 1.9, 4], \"components\": [ { \"type\": \"ScaleFrames\", \"Frames\": [\"@Lever\"] } ] }", "scenes/Room.json: LampOff: ScaleFrames: only a zoom area (tagged \"Scale\") frames things" },
        { Room, "\"Path\": \"\", \"Property\": \"Scale\"", "\"Path\": \"Lid\", \"Property\": \"Scale\"", "scenes/Room.json: KeyClose: Animation.Clip: clip \"show\" animates \"Lid\", which is no child of \"KeyClose\"" },
        { Room, "\"tag\": \"MainCamera\", ", "", "scenes/Room.json: (file): starting the scene logged an error: _Scripts#GadgetsList: no main camera in the scene" },
        { Room, "\"Clip\": \"click\" }", "\"Clip\": \"clack\" }", "scenes/Room.json: _Scripts: AudioSource.Clip: no sound \"clack\" in sounds.json" },
        { Room, "{ \"name\": \"CodeKey1\" },", "{ \"name\": \"CodeKey1\", \"prefab\": 3 },", "scenes/Room.json: CodeKey1: prefab" },
        { Room, "{ \"type\": \"AudioSource\", \"Clip\": \"click\" }", "{ \"type\": \"AudioSource\", \"enabled\": \"yes\", \"Clip\": \"click\" }", "AudioSource.enabled: must be true or false" },
        { Sounds, "\"volume\": 0.3 }", "\"volume\": \"loud\" }", "sounds.json: click" },
        { Sounds, "{\n", "{{\n", "sounds.json: (file)" },
        { "materials.json", "", "{ \"Oak\": { \"Color\": \"#806040\" ", "materials.json: (file): not valid JSON" },
        { Walk, "{ \"tap\": \"Plane0\" }", "{ \"tapp\": \"Plane0\" }", "scenes/Room.walkthrough.json: step 1: none of tap, drag, look, wait, code, type, hover, hold, release, expect" },
        { Walk, "\"scene\": \"Level_01\"", "\"scene\": \"Level_02\"", "scenes/Room.walkthrough.json: (file): scene: names \"Level_02\", but it lies beside \"Level_01\"" },
        { Walk, "{ \"tap\": \"Key\" }", "{ \"tap\": \"Kee\" }", "scenes/Room.walkthrough.json: Kee: step 3: no object \"Kee\" in \"Level_01\"" },
        { Walk, "{ \"drag\": \"Icon0\", \"to\": \"Lock\" }", "{ \"drag\": \"Icon0\", \"to\": \"Lok\" }", "scenes/Room.walkthrough.json: Lok: step 7: no object \"Lok\"" },
        { Walk, "{ \"code\": \"12\" }", "{ \"code\": \"13\" }", "scenes/Room.walkthrough.json: CodeKey3: step 8: no object \"CodeKey3\"" },
        { Walk, "{ \"scene\"", "[ { \"scene\"", "scenes/Room.walkthrough.json: (file): not valid JSON" },
        { Walk, "\"steps\": [", "\"steps\": 3, \"x\": [", "scenes/Room.walkthrough.json: (file): \"steps\" must be a list of steps" },
        { Room, "\"Gadget\": [", "\"Gadget\": [ null,", "scenes/Room.json: _Scripts: GadgetsList.Gadget[0].: empty item" },
        { Build, "{ \"index\": 2,", "3, { \"index\": 2,", "build.json: (file): scenes: each scene needs index, name and file: 3" },
        { Build, "*", "[ { \"scenes\": [] } ]", "build.json: (file): scenes: missing array of scenes" },
        { "materials.json", "", "[ 1 ]", "materials.json: (file): the material library is an object of named materials" },
        { Walk, "", null, "scenes/Room.json: (file): a standard room needs a walkthrough: \"scenes/Room.walkthrough.json\" not found" },
    };

    /// <summary>
    /// This is the baseline for the fault rows: with no problem in the untouched room, whatever a
    /// damaged copy reports comes from its edit. When it fails, the assertion message lists the
    /// problems found.
    /// </summary>
    [Fact]
    public void The_fixture_room_breaks_no_rule()
    {
        var problems = ContentChecker.Check(Fixture);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// One edit may set off several rules, so the test asks for at least one line that contains the
    /// expected text and lets others stand. Every line, expected or not, must also stay under 400
    /// characters, which catches a message that quotes a whole file or object.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_with_its_file_object_and_field(string file, string find, string? replace, string expected)
    {
        using var copy = new FixtureCopy(Fixture);
        copy.Apply(file, find, replace);
        var problems = ContentChecker.Check(copy.Root).Select(p => p.ToString()).ToList();
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)),
            $"expected a line containing\n  {expected}\ngot:\n  {string.Join("\n  ", problems)}");
        Assert.All(problems, p => Assert.True(p.Length < 400, "an overlong line: " + p));
    }

    /// <summary>Faults in the shipped Prison, whose chain is the Prison's own list (the same chain rules, and its shape).</summary>
    public static TheoryData<string, string, string> PrisonFaults => new()
    {
        // find, replace in scenes/Prison.json, the problem line must contain
        { "\"Gadget_After_Event\": \"@Building/Cell7Room/WallBoxOpen\",", "", "scenes/Prison.json: !!init: GadgetsList_Prison.Gadget[1].Gadget_After_Event: an item without a use animation needs the after-use object" },
        { "[-20.95, 100.04, 5.2]", "[-20.95, 0.04, 5.2]", "scenes/Prison.json: Items/CellKey: GadgetsList_Prison.Gadget[1].Gadget: the pickup of item 1 must start 100 above its place" },
        { "\"Gadget\": \"@Items/CellKey\",", "", "scenes/Prison.json: !!init: GadgetsList_Prison.Gadget[1].Gadget: the item has no pickup object" },
        { "\"SwitchOnAnim\": \"clips/lever_on.json\"", "\"SwitchOnAnim\": \"clips/prison_drawer_open.json\"", "scenes/Prison.json: Building/YardRoom/WeightsLever: GadgetsList_Prison.Switches[29].SwitchOnAnim: clip \"open\" animates \"Slide\"" },
        { "\"CodeBarsAnswer\": \"52817\"", "\"CodeBarsAnswer\": \"5281\"", "scenes/Prison.json: !!init: GadgetsList_Prison.CodeBarsAnswer: the code bars' answer is 5 digits, one per bar (it is \"5281\")" },
        { "\"@Interface/Map/MapPlan/MapEvent15\",", "", "scenes/Prison.json: !!initGUI: Pleyer_Menu_Prison.MapEvents: the map marks where each of the 17 items is used (16 set)" },
    };

    /// <summary>
    /// These rows need the Prison scene with the clips and other files it refers to, so the whole
    /// shipped content is copied for each row instead of the small fixture.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrisonFaults))]
    public void Each_fault_in_the_Prison_is_reported_with_its_object_and_field(string find, string replace, string expected)
    {
        using var copy = new FixtureCopy(ContentLibrary.Locate(AppContext.BaseDirectory)!);
        // Fails with the missing text when the shipped scene has been edited and a row no longer
        // matches it. Apply would throw for that too, but here it shows as a failed assertion
        // before anything is changed.
        Assert.Contains(find, File.ReadAllText(Path.Combine(copy.Root, "scenes/Prison.json")), StringComparison.Ordinal);
        copy.Apply("scenes/Prison.json", find, replace);
        var problems = ContentChecker.Check(copy.Root).Select(p => p.ToString()).ToList();
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)),
            $"expected a line containing\n  {expected}\ngot:\n  {string.Join("\n  ", problems)}");
    }

    /// <summary>
    /// Moves the fixture room to another place in the game's scene list and renames its key, so
    /// that a rule tied to that room and that item name comes into force.
    /// </summary>
    [Fact]
    public void In_the_door_code_room_a_titanium_key_needs_its_door_code()
    {
        using var copy = new FixtureCopy(Fixture);
        // Index and name have to change together: the scene list puts "Level_01" at index 2 and
        // "Level_04" at 5, so "Level_11" belongs at 12. The walkthrough's scene name follows in
        // the next step, since it must agree with the build entry.
        copy.Apply(Build, "{ \"index\": 2, \"name\": \"Level_01\"", "{ \"index\": 12, \"name\": \"Level_11\"");
        copy.Apply(Walk, "\"scene\": \"Level_01\"", "\"scene\": \"Level_11\"");
        copy.Apply(Room, "\"name\": \"Key\"", "\"name\": \"TitaniumKey\"");
        // The item refers to its pickup by name, so this reference has to follow the rename above.
        // The walkthrough still taps "Key"; problems arising from that do not matter, as the
        // assertions look only at the door codes.
        copy.Apply(Room, "\"Gadget\": \"@Key\"", "\"Gadget\": \"@TitaniumKey\"");
        var problems = ContentChecker.Check(copy.Root).Select(p => p.ToString()).ToList();
        // Here Contains compares whole list entries, not substrings, so the line must match to the
        // last character. The next assertion makes sure the titanium key asks for DoorCode4 alone
        // and not for DoorCode3 as well.
        Assert.Contains("scenes/Room.json: _GUI: Pleyer_Menu.DoorCode4: \"TitaniumKey\" opens the door-code dialog: its code must be 4 digits (it is \"\")", problems);
        Assert.DoesNotContain(problems, p => p.Contains("DoorCode3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The prefab carries one unknown field, "Volum", and is placed four times: as LampA and LampB
    /// in each of two scenes. Assert.Single fails on zero matches as well as on two, so the problem
    /// must be reported, and only once.
    /// </summary>
    [Fact]
    public void A_problem_inside_a_prefab_is_said_once_however_many_scenes_place_it()
    {
        using var copy = new FixtureCopy(Fixture);
        copy.Write("prefabs/lamp.json", """{ "name": "Lamp", "components": [ { "type": "AudioSource", "Clip": "click", "Volum": 1 } ] }""");
        copy.Apply(Room, "{ \"name\": \"CodeKey1\" },", "{ \"name\": \"CodeKey1\" }, { \"name\": \"LampA\", \"prefab\": \"prefabs/lamp.json\" }, { \"name\": \"LampB\", \"prefab\": \"prefabs/lamp.json\" },");
        // Copied only after the lamps were added to the room, so the second scene holds both of
        // them too. Taken earlier, it would place no prefab and the test would cover one scene
        // only.
        copy.Write("scenes/Other.json", File.ReadAllText(Path.Combine(copy.Root, Room)));
        copy.Apply(Build, "\"file\": \"scenes/Room.json\" }", "\"file\": \"scenes/Room.json\" }, { \"index\": 3, \"name\": \"Level_02\", \"file\": \"scenes/Other.json\" }");
        var problems = ContentChecker.Check(copy.Root).Select(p => p.ToString()).ToList();
        Assert.Single(problems, p => p.Contains("prefabs/lamp.json", StringComparison.Ordinal) && p.Contains("Volum", StringComparison.Ordinal));
    }

    /// <summary>
    /// Damages the shipped files at random, 40 times, each time in a fresh copy with a single edit.
    /// It does not ask for a problem to be found, because some edits leave valid content; it fails
    /// if Check throws or if a problem's message contains "the check failed".
    /// </summary>
    [Fact]
    public void Values_of_the_wrong_kind_anywhere_in_the_shipped_rooms_are_reported_never_thrown()
    {
        // The fixed seed repeats the same choices on each run, so a failure can be reproduced
        // while the content is unchanged. That also needs the file list in a stable order, hence
        // the ordinal sort below.
        var rnd = new Random(7);
        string[] values = ["null", "3", "\"x\"", "[]", "{}", "true", "\"@Nope\"", "-1e30", "[1, 2]"];
        var root = ContentLibrary.Locate(AppContext.BaseDirectory)!;
        // Files whose relative path starts with "fonts" are left out. Each remaining file must
        // contain at least one colon, or picking one from an empty list below would throw.
        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)).Where(f => !f.StartsWith("fonts", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        for (int n = 0; n < 40; n++)
        {
            using var copy = new FixtureCopy(root);
            var file = files[rnd.Next(files.Length)];
            var path = Path.Combine(copy.Root, file);
            var text = File.ReadAllText(path);
            // One value after a random colon becomes a value of another kind.
            var colons = Enumerable.Range(0, text.Length).Where(i => text[i] == ':').ToList();
            // The replaced stretch runs from just after the colon to the next comma or closing
            // bracket, without regard to nesting or strings. A plain value is swapped cleanly, but
            // "position": [0, 101.9, 4] can become "position": null, 101.9, 4], so files that are
            // no longer valid JSON are tried as well.
            int at = colons[rnd.Next(colons.Count)] + 1, end = at;
            while (end < text.Length && text[end] is not (',' or '}' or ']')) end++;
            File.WriteAllText(path, text[..at] + " " + values[rnd.Next(values.Length)] + text[end..]);
            var problems = ContentChecker.Check(copy.Root);
            Assert.DoesNotContain(problems, p => p.Message.Contains("the check failed", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Guards the real content: a room, prefab or sound edited against a rule fails here, with the
    /// problem lines as the message.
    /// </summary>
    [Fact]
    public void The_shipped_content_breaks_no_rule()
    {
        var root = ContentLibrary.Locate(AppContext.BaseDirectory)!;
        var problems = ContentChecker.Check(root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Ties the game's source to the checker's list: a new literal lookup in the game fails here
    /// until its name is added to LookedUpNamesAreUnique.Names. Names in that list which the source
    /// never looks up are accepted.
    /// </summary>
    [Fact]
    public void Every_name_the_game_finds_objects_by_is_one_the_check_keeps_unique()
    {
        // Expects the located content folder to lie beside "src"; the search for source files
        // throws if src/Game is not there.
        var game = Path.Combine(Path.GetDirectoryName(ContentLibrary.Locate(AppContext.BaseDirectory)!)!, "src", "Game");
        // Takes the first argument only when it is a complete string literal: Find("Menu_Plane")
        // and Send("Menu_Plane", x) both give Menu_Plane. A variable, an interpolated string or a
        // concatenation such as Find("Icon" + i) is not matched, so names built that way are not
        // covered.
        var call = new System.Text.RegularExpressions.Regex("""\b(?:Find|FindAll|Send|SendTo)\("([^"]+)"[,)]""");
        var looked = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => call.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Assert.All passes on an empty list, so without this line a pattern that stopped matching
        // would go unnoticed.
        Assert.NotEmpty(looked);
        Assert.All(looked, name => Assert.Contains(name, LookedUpNamesAreUnique.Names));
    }

    /// <summary>
    /// The six names are a sample that proves rules are being found; a new rule needs no entry
    /// here, but renaming one of these does. Simple names are compared, so two rule classes with
    /// the same name in different namespaces fail the last assertion.
    /// </summary>
    [Fact]
    public void Every_rule_is_found_and_each_is_one_small_class_named_after_what_it_checks()
    {
        var names = ContentChecker.RuleTypes.Select(t => t.Name).ToList();
        foreach (var expected in new[] { "BuildIndicesMatchTheSceneList", "HiddenObjectsStartRaised", "ClipPathsNameChildren", "WalkthroughNamesExist", "WalkthroughsNameTheirScene", "PrisonChainHasItsShape" })
            Assert.Contains(expected, names);
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}

/// <summary>
/// A test class joins by carrying the Collection attribute with this name, and xUnit then runs the
/// classes of the collection one after another. Another class that calls the checker has to join as
/// well to keep that order.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ContentCheckCollection
{
    // The check builds scenes in runtimes of its own, which reset the game's singletons: one at a time.
    public const string Name = "content check";
}

/// <summary>A copy of a fixture folder in the temporary folder, changed by a test and deleted after it.</summary>
public sealed class FixtureCopy : IDisposable
{
    /// <summary>
    /// Each copy gets a folder name with a new GUID, so copies made at the same time or left from
    /// earlier runs cannot collide. Folders are created from the files' relative paths, so an empty
    /// source folder is not reproduced.
    /// </summary>
    public FixtureCopy(string from)
    {
        Root = Path.Combine(Path.GetTempPath(), "roomlock-check-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public string Root { get; }

    /// <summary>
    /// Overwrites an existing file and creates missing folders first, so a test can add
    /// prefabs/lamp.json whether or not the copy has a prefabs folder.
    /// </summary>
    public void Write(string file, string text)
    {
        var path = Path.Combine(Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Replaces the first <paramref name="find"/> ("*": the whole text); creates the file when it does not exist;
    /// deletes it when the replacement is null.
    /// </summary>
    public void Apply(string file, string find, string? replace)
    {
        var path = Path.Combine(Root, file);
        // Has to come first: a null replacement means deletion whatever the find text is, and the
        // later branches need a text to write.
        if (replace == null) { File.Delete(path); return; }
        if (!File.Exists(path) || find == "*") { Write(file, replace); return; }
        var text = File.ReadAllText(path);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Stops a test whose find text is gone from the fixture; otherwise it would check an
        // unchanged copy and fail with a misleading message.
        if (at < 0) throw new InvalidOperationException($"the fixture {file} has no \"{find}\"");
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
    }

    public void Dispose()
    {
        // A file still held open or a denied deletion leaves the folder behind rather than failing
        // a test that has already given its result. A root that was never created is covered too,
        // since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
