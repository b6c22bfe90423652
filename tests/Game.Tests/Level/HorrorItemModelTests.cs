using System.Text.Json.Nodes;
using Roomlock.Engine;

namespace Roomlock.Tests.Game;

/// <summary>
/// The Horror rooms play differently, down to what the player carries: no kit item model is an item in two
/// rooms of the chapter (décor may reuse one: candles on an altar), and each item is the one model as a
/// pickup, as its close-up and as its icon (a crank picked up must not show as a lever in the bar).
/// Read from the scene files as a level designer writes them.
/// </summary>
public class HorrorItemModelTests
{
    /// <summary>The kit item models in an object and its children ("kit/items/chisel.json" → "chisel").</summary>
    private static SortedSet<string> Models(JsonNode? node)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        if (node is not JsonObject o) return found;
        if (o["prefab"]?.GetValue<string>() is { } prefab && prefab.Contains("kit/items/", StringComparison.Ordinal))
            found.Add(Path.GetFileNameWithoutExtension(prefab));
        foreach (var child in o["children"]?.AsArray() ?? [])
            found.UnionWith(Models(child));
        return found;
    }

    /// <summary>The object an "@A/B/C" reference names among the scene's top-level objects.</summary>
    private static JsonNode? Resolve(JsonArray objects, string reference)
    {
        JsonNode? at = null;
        var level = objects;
        foreach (var part in reference.TrimStart('@').Split('/'))
        {
            at = level.FirstOrDefault(n => n?["name"]?.GetValue<string>() == part);
            if (at == null) return null;
            level = at["children"]?.AsArray() ?? [];
        }
        return at;
    }

    [Fact]
    public void No_two_Horror_rooms_share_an_item_model_and_each_item_is_one_model_in_hand_close_up_and_icon()
    {
        var root = ContentLibrary.Locate(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)!;
        var content = new ContentLibrary(root, Roomlock.Game.GameTypes.Registry());
        var rooms = content.BuildList.Where(b => b.Name.StartsWith("Level_A", StringComparison.Ordinal)).ToList();
        Assert.True(rooms.Count >= 8, $"the Horror chapter has {rooms.Count} rooms in the build list");

        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var room in rooms)
        {
            var scene = JsonNode.Parse(File.ReadAllText(content.FullPath(room.File)))!;
            var objects = scene["objects"]!.AsArray();
            var list = objects.Select(o => o?["overrides"]?["_Scripts#GadgetsList"]).Single(l => l != null)!;
            int items = 0;
            foreach (var gadget in list["Gadget"]!.AsArray())
            {
                var pickup = gadget?["Gadget"]?.GetValue<string>();
                // Carried things have an icon; a code lock is the room's item too. A self-opening target is furniture.
                if (pickup == null || (gadget!["Menu_Gadget"] == null && !pickup.EndsWith("/Code", StringComparison.Ordinal))) continue;
                var name = gadget!["Gadget_Name"]?.GetValue<string>() ?? pickup;
                var model = Models(Resolve(objects, pickup));
                if (model.Count == 0) continue;     // built in the room (a keypad on the wall), not a kit model
                items++;
                foreach (var view in new[] { "ShowGadet", "Menu_Gadget" })
                {
                    if (gadget[view]?.GetValue<string>() is not { } reference) continue;
                    var shown = Models(Resolve(objects, reference));
                    if (!shown.SetEquals(model))
                        faults.Add($"{room.Name} \"{name}\": the pickup is {string.Join("+", model)}, its {view} {reference} shows {(shown.Count == 0 ? "no kit model" : string.Join("+", shown))}");
                }
                foreach (var m in model)
                {
                    if (owner.TryGetValue(m, out var first) && first != room.Name)
                        faults.Add($"{room.Name} \"{name}\": the model {m} is already an item in {first}");
                    owner.TryAdd(m, room.Name);
                }
            }
            Assert.True(items > 0, $"{room.Name}: no item with a kit model found in its item list");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
