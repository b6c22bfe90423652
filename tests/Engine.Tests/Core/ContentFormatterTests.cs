/*
 * Tests the layout that ContentFormatter gives JSON content. Fixed input and output pairs pin down
 * key order, line breaking and the filling of point lists. The shipped content files are then
 * formatted twice, to show that the data stays equal and that a second pass changes nothing. The
 * last test runs FormatFolder over a temporary folder and checks that files it cannot rewrite are
 * reported while the others are still formatted.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

public class ContentFormatterTests
{
    /// <summary>
    /// Expected texts are exact, down to the two-space indent and the single line break at the end.
    /// In the first row name moves to the front and children to the back, and 2.50 keeps its
    /// written digits rather than becoming 2.5.
    /// </summary>
    [Theory]
    [InlineData("""{"objects":[{"children":[],"position":[1,2.50,3],"name":"A"}]}""",
        "{\n  \"objects\": [{ \"name\": \"A\", \"position\": [1, 2.50, 3], \"children\": [] }]\n}\n")]
    // Lists of objects that are always expanded, placement before components, other keys in written order.
    [InlineData("""{"name":"R","components":[{"Zeta":1,"type":"Probe","Alpha":2}],"scale":2,"children":[{"name":"B"},{"name":"C"}]}""",
        "{\n  \"name\": \"R\",\n  \"scale\": 2,\n  \"components\": [{ \"type\": \"Probe\", \"Zeta\": 1, \"Alpha\": 2 }],\n  \"children\": [\n    { \"name\": \"B\" },\n    { \"name\": \"C\" }\n  ]\n}\n")]
    // Texts keep their characters; a line that would pass the width is broken.
    [InlineData("""{"Text":"Uncle H. \u2026\n","Long":["aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb","cccccccccccccccccccccccccccccc","dddddddddd"]}""",
        "{\n  \"Text\": \"Uncle H. …\\n\",\n  \"Long\": [\n    \"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\n    \"bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb\",\n    \"cccccccccccccccccccccccccccccc\",\n    \"dddddddddd\"\n  ]\n}\n")]
    // A shape's points that do not fit on one line fill their lines; holes go one a line, each filled.
    [InlineData("""{"shape":{"lathe":[[0,0],[0.035,0],[0.035,0.13,0.025],[0.011,0.18,0.006],[0.011,0.22],[0.013,0.225,0.002],[0.013,0.235],[0,0.235],[0,0.3]],"segments":32}}""",
        "{\n  \"shape\": {\n    \"lathe\": [\n      [0, 0], [0.035, 0], [0.035, 0.13, 0.025], [0.011, 0.18, 0.006], [0.011, 0.22], [0.013, 0.225, 0.002],\n      [0.013, 0.235], [0, 0.235], [0, 0.3]\n    ],\n    \"segments\": 32\n  }\n}\n")]
    [InlineData("""{"shape":{"outline":[[0,0],[0.1,0],[0.1,0.1]],"holes":[[[0.06,0.01],[0.08,0.01],[0.08,0.03],[0.06,0.03],[0.06,0.01],[0.08,0.01],[0.08,0.03]],[{"arc":[0.03,0.02,0.005,0,360]}]],"depth":0.01}}""",
        "{\n  \"shape\": {\n    \"outline\": [[0, 0], [0.1, 0], [0.1, 0.1]],\n    \"holes\": [\n      [[0.06, 0.01], [0.08, 0.01], [0.08, 0.03], [0.06, 0.03], [0.06, 0.01], [0.08, 0.01], [0.08, 0.03]],\n      [{ \"arc\": [0.03, 0.02, 0.005, 0, 360] }]\n    ],\n    \"depth\": 0.01\n  }\n}\n")]
    public void Content_is_written_in_one_layout(string input, string expected) =>
        Assert.Equal(expected, ContentFormatter.Format(input));

    /// <summary>
    /// Makes one test case for each JSON file below the content folder, so a new file is covered
    /// without a change here. The paths are relative, which keeps case names the same on different
    /// machines.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var root = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content");
        var data = new TheoryData<string>();
        // GetFiles promises no order, so an ordinal sort keeps the list of cases stable.
        foreach (var f in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Formatting_a_shipped_file_keeps_its_meaning_and_a_second_time_changes_nothing(string file)
    {
        var root = ContentLibrary.Locate(AppContext.BaseDirectory)!;
        var text = File.ReadAllText(Path.Combine(root, file));
        var once = ContentFormatter.Format(text);
        // If a second pass still changed something, files would differ after each run of the
        // formatter.
        Assert.Equal(once, ContentFormatter.Format(once));
        // The formatter may move keys, so both sides are sorted before they are compared; the
        // order inside arrays still counts.
        Assert.True(JsonNode.DeepEquals(Sorted(JsonNode.Parse(text)), Sorted(JsonNode.Parse(once))), file + " changed its meaning");
    }

    /// <summary>The same document with every object's keys sorted (key order carries no meaning).</summary>
    private static JsonNode? Sorted(JsonNode? n) => n switch
    {
        JsonObject o => new JsonObject(o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, Sorted(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Sorted).ToArray()),
        null => null,
        _ => n.DeepClone(),
    };

    [Fact]
    public void A_file_with_comments_or_errors_is_reported_and_left_alone()
    {
        var dir = Directory.CreateTempSubdirectory("roomlock-format-").FullName;
        try
        {
            // Three kinds of file in one folder: valid JSON but for a comment, JSON cut off in the
            // middle, and a valid file not yet in the layout.
            File.WriteAllText(Path.Combine(dir, "commented.json"), "{ // a note\n \"a\": [1,2,3] }");
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{ \"a\": ");
            File.WriteAllText(Path.Combine(dir, "fine.json"), "{\"a\":[1,2,3]}");
            var (changed, problems) = ContentFormatter.FormatFolder(dir);
            // The two bad files must not stop the run, and only a file that was rewritten is
            // listed as changed.
            Assert.Equal(["fine.json"], changed);
            Assert.Equal(2, problems.Count);
            Assert.Contains(problems, p => p.StartsWith("commented.json: left as it is"));
            // Had the file been rewritten from parsed data, the comment would be gone, so the text
            // must match exactly.
            Assert.Equal("{ // a note\n \"a\": [1,2,3] }", File.ReadAllText(Path.Combine(dir, "commented.json")));
            Assert.Equal("{\n  \"a\": [1, 2, 3]\n}\n", File.ReadAllText(Path.Combine(dir, "fine.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
