using System.Text.Json.Nodes;
using Roomlock.Engine;

namespace Roomlock.Tests;

/// <summary>
/// The shipped content with one more room, as a level designer adds it without a line of C#: the room kit's
/// example as a new Mansion room after the others (Fixtures/NewRoom: its scene with its own hint row and its
/// own end panel, and its walkthrough), an entry at the next free build index and that index at the end of
/// the Mansion's rooms in build.json. Made once per run in the temporary folder.
/// </summary>
public static class NewRoomContent
{
    public const string Scene = "KitExample";

    private static readonly Lazy<(string Root, int Index)> made = new(Make);

    public static string Root => made.Value.Root;

    /// <summary>The new room's build index.</summary>
    public static int Index => made.Value.Index;

    private static (string, int) Make()
    {
        var real = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the game's content folder");
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-newroom-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(real, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "NewRoom"), "*.json"))
            File.Copy(f, Path.Combine(dir, "scenes", Path.GetFileName(f)));
        var path = Path.Combine(dir, "build.json");
        var build = JsonNode.Parse(File.ReadAllText(path))!;
        var scenes = build["scenes"]!.AsArray();
        int index = scenes.Max(e => (int)e!["index"]!) + 1;
        scenes.Add(new JsonObject { ["index"] = index, ["name"] = Scene, ["file"] = $"scenes/{Scene}.json" });
        var mansion = build["chapters"]!.AsArray().Single(c => (string?)c!["name"] == "Mansion")!;
        mansion["rooms"]!.AsArray().Add(index);
        File.WriteAllText(path, build.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return (dir, index);
    }
}
