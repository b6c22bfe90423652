using System.Text;
using Roomlock.Engine;
using Roomlock.Tests.Engine.Storage;

namespace Roomlock.Tests.Engine;

/// <summary>
/// Content files that hold what the JSON parser lets through or cannot say where: bytes that are no UTF-8,
/// numbers beyond a float, rotations of no meaning, keys given twice, prefab paths outside the content
/// folder, FIFOs in the place of a file. Each is one problem that names the file (and the line), a load in
/// play fails as for any broken file, and nothing waits.
/// </summary>
public sealed class ContentFileFaultTests : IDisposable
{
    private readonly TempFolder dir = new();


    public void Dispose() => dir.Dispose();

    private const string Scene = "scenes/S.json";

    private void Write(string file, byte[] bytes)
    {
        var full = dir.File(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private void Write(string file, string text) => Write(file, Encoding.UTF8.GetBytes(text));

    private ContentLibrary Library()
    {
        Write("build.json", """{ "scenes": [ { "index": 0, "name": "S", "file": "scenes/S.json" }, { "index": 1, "name": "Good", "file": "scenes/Good.json" } ] }""");
        Write("scenes/Good.json", """{ "objects": [ { "name": "Fine" } ] }""");
        Write("prefabs/lamp.json", """{ "name": "Lamp" }""");
        return new ContentLibrary(dir.Path, Fixtures.Types);
    }

    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <summary>case, the scene file's bytes (null: a FIFO), the file the problem names, what it says.</summary>
    public static TheoryData<string, byte[]?, string, string> Faults => new()
    {
        { "a byte that is no UTF-8 in a text", Bytes("{ \"objects\": [\n  { \"name\": \"A", new byte[] { 0xFF }, "\" } ] }"), Scene,
            "not valid UTF-8 at line 2, column 15 (byte 30: 0xFF)" },
        { "a cut-off UTF-8 sequence in a key", Bytes("{ \"objects\": [ { \"na", new byte[] { 0xC3 }, "\": \"A\" } ] }"), Scene,
            "not valid UTF-8 at line 1, column 21" },
        { "a number beyond a double", Bytes("{ \"objects\": [\n { \"name\": \"A\", \"position\": [0, 1e400, 0] } ] }"), Scene,
            "the number 1e400 at line 2, column 33 is out of range" },
        { "a scale beyond a float", Bytes("{ \"objects\": [ { \"name\": \"A\", \"scale\": 1e39 } ] }"), Scene,
            "the number 1e39 at line 1, column 40 is out of range" },
        { "a component field beyond a float", Bytes("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Light\", \"Range\": -4e38 } ] } ] }"), Scene,
            "the number -4e38" },
        { "a rotation of 1e30 degrees", Bytes("{ \"objects\": [ { \"name\": \"A\", \"rotation\": [0, 1e30, 0] } ] }"), Scene,
            "rotation: must be [pitch, yaw, roll] in degrees, each within ±36000" },
        { "a rotation of -1e30 degrees", Bytes("{ \"objects\": [ { \"name\": \"A\", \"rotation\": [-1e30, 0, 0] } ] }"), Scene,
            "each within ±36000" },
        { "a key given twice", Bytes("{ \"objects\": [\n  { \"name\": \"A\", \"tag\": \"Scale\", \"tag\": \"Code\" } ] }"), Scene,
            "the key \"tag\" is given twice in one object (line 2, column 34)" },
        { "an absolute prefab path", Bytes("{ \"objects\": [ { \"name\": \"A\", \"prefab\": \"/etc/hostname\" } ] }"), Scene,
            "\"/etc/hostname\" is not a path inside the content folder" },
        { "a prefab path that climbs out", Bytes("{ \"objects\": [ { \"name\": \"A\", \"prefab\": \"../S/prefabs/lamp.json\" } ] }"), Scene,
            "is not a path inside the content folder" },
        { "a FIFO as the scene file", null, Scene, "a FIFO (named pipe), not a regular file; not read" },
        { "a FIFO as a prefab", Bytes("{ \"objects\": [ { \"name\": \"A\", \"prefab\": \"prefabs/pipe.json\" } ] }"), Scene,
            "prefab \"prefabs/pipe.json\": a FIFO (named pipe), not a regular file; not read" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_is_one_problem_naming_it_and_a_failed_load_in_play(string why, byte[]? scene, string file, string message)
    {
        bool fifo = scene == null || why.Contains("FIFO", StringComparison.Ordinal);
        Skip.If(fifo && !NonRegularFiles.CanMakeFifo, "FIFOs are a Unix file kind, made here on Linux only");
        var lib = Library();
        var fifos = new List<string>();
        if (scene == null) { NonRegularFiles.MakeFifo(dir.File(Scene)); fifos.Add(dir.File(Scene)); }
        else Write(Scene, scene);
        if (why == "a FIFO as a prefab") { NonRegularFiles.MakeFifo(dir.File("prefabs/pipe.json")); fifos.Add(dir.File("prefabs/pipe.json")); }

        var problems = NonRegularFiles.Within(() => { lib.PrepareScene(Scene, out var p); return p; }, fifos.ToArray());
        var problem = Assert.Single(problems);
        Assert.Equal(file, problem.File);
        Assert.Contains(message, problem.ToString());

        // In play: the load fails, the scene that was playing goes on, and the log names the file.
        var rt = new Runtime();
        rt.Scenes.Source = new ContentLibrary(dir.Path, Fixtures.Types);
        rt.Log.Capture = true;
        rt.Log.Clear();
        Assert.True(rt.Scenes.LoadNow("Good"));
        Assert.False(NonRegularFiles.Within(() => rt.Scenes.LoadNow("S"), fifos.ToArray()));
        Assert.Equal("Good", rt.Scenes.ActiveScene.Name);
        Assert.Contains(rt.Log.Lines, l => l.Contains(Scene, StringComparison.Ordinal) && l.Contains(message.Split(' ')[0], StringComparison.Ordinal));

        // The whole check says it too, once, and every line of it names a file.
        var all = NonRegularFiles.Within(() => new ContentLibrary(dir.Path, Fixtures.Types).CheckAll(), fifos.ToArray());
        Assert.Contains(all, p => p.File == file && p.ToString().Contains(message, StringComparison.Ordinal));
        Assert.All(all, p => Assert.False(string.IsNullOrEmpty(p.File), p.ToString()));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_as_utf8()
    {
        var lib = Library();
        Write(Scene, Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, "{ \"objects\": [ { \"name\": \"Ä\", \"rotation\": [0, -36000, 0] } ] }"));
        var ps = lib.PrepareScene(Scene, out var problems);
        Assert.Empty(problems);
        Assert.NotNull(ps);
    }

    /// <summary>
    /// "@" paths resolve as they always did when names are looked up in an index: the first object of that
    /// name in file order whose path goes on, "$" names by their final name, among thousands of siblings.
    /// </summary>
    [Fact]
    public void References_among_many_siblings_find_the_first_match_that_has_the_path()
    {
        var lib = Library();
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < 2000; i++) sb.Append($"{{ \"name\": \"O{i}\" }},\n");
        sb.Append("{ \"name\": \"Twin\" }, { \"name\": \"Twin\", \"children\": [ { \"name\": \"Inner\" } ] },\n");
        sb.Append("{ \"name\": \"Row\", \"children\": [");
        for (int i = 0; i < 500; i++) sb.Append($"{{ \"name\": \"C{i}\" }},");
        sb.Append("{ \"name\": \"C7\", \"tag\": \"Scale\" } ] },\n");
        sb.Append("{ \"name\": \"L\", \"prefab\": \"prefabs/lamp.json\" },\n");
        sb.Append("""{ "name": "Logic", "components": [ { "type": "Probe", "Other": "@Twin/Inner", "Items": [ { "Target": "@O1999" }, { "Target": "@Row/C7" }, { "Target": "@Twin" }, { "Target": "@L" } ] } ] } ] }""");
        Write(Scene, sb.ToString());
        var rt = new Runtime();
        rt.Scenes.Source = lib;
        Assert.True(rt.Scenes.LoadNow("S"), string.Join("\n", rt.Log.Lines));
        var probe = rt.Find("Logic")!.GetComponent<Probe>()!;
        Assert.Equal("Twin/Inner", probe.Other!.Path);
        Assert.Equal("O1999", probe.Items[0].Target!.Name);
        Assert.Equal("Untagged", probe.Items[1].Target!.Tag);         // the first C7, not the one after it
        Assert.Empty(probe.Items[2].Target!.Children);                 // the first Twin
        Assert.Equal("L", probe.Items[3].Target!.Name);
        Assert.Equal(2000 + 2 + 1 + 501 + 1 + 1 + 1, rt.AllObjects.Count);
        Assert.Equal(2000 + 2 + 1 + 1 + 1, rt.Scenes.ActiveScene.Roots.Count);
    }
}
