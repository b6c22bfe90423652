using System.Numerics;
using System.Text.Json.Nodes;
using Roomlock.Engine;

namespace Roomlock.Tools;

/// <summary>
/// A room that shows every model of the kit's items folder at once: on a wall of shelves (each scaled to its
/// cell), as its close-up and as its icon in the bar, with an item of the chain for each, so that the
/// contact sheet pictures every close-up and every icon. It is written into a copy of the content folder
/// whose build list holds only the gallery; the shipped rooms are not touched.
/// </summary>
public static class KitGallery
{
    public const string SceneName = "KitGallery";
    public const string ItemsFolder = "prefabs/kit/items";

    /// <summary>The largest side of a close-up's model (metres) and of an icon's (pixels of the 96-pixel slot), as the rooms give them.</summary>
    public const float CloseUpSize = 0.24f, IconSize = 78f;

    /// <summary>Copies <paramref name="content"/> (its scenes left out) into <paramref name="into"/> with the gallery as its only scene; the item files shown.</summary>
    public static IReadOnlyList<string> MakeContent(string content, string into)
    {
        foreach (var f in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(content, f);
            if (rel.StartsWith("scenes", StringComparison.Ordinal)) continue;
            var to = Path.Combine(into, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, overwrite: true);
        }
        Directory.CreateDirectory(Path.Combine(into, "scenes"));
        var items = Directory.GetFiles(Path.Combine(into, ItemsFolder), "*.json")
            .Select(f => ItemsFolder + "/" + Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        var sizes = Measure(into, items);
        File.WriteAllText(Path.Combine(into, "scenes", SceneName + ".json"), Scene(items, sizes));
        File.WriteAllText(Path.Combine(into, "build.json"),
            $$"""{ "scenes": [ { "index": 2, "name": "{{SceneName}}", "file": "scenes/{{SceneName}}.json" } ] }""");
        return items;
    }

    /// <summary>The object name an item file is shown under: "winding_key.json" is "WindingKey".</summary>
    public static string NameOf(string file) =>
        string.Concat(Path.GetFileNameWithoutExtension(file).Split('_', '-').Where(p => p.Length > 0).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));

    /// <summary>Each model's bounds in its own space: built once in a probe scene of all of them.</summary>
    private static List<(Vector3 Min, Vector3 Max)> Measure(string content, List<string> items)
    {
        var probe = new JsonObject { ["objects"] = new JsonArray(items.Select((f, i) => (JsonNode)new JsonObject { ["name"] = "P" + i, ["prefab"] = f }).ToArray()) };
        File.WriteAllText(Path.Combine(content, "scenes", "KitProbe.json"), probe.ToJsonString());
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": [ { "index": 2, "name": "KitProbe", "file": "scenes/KitProbe.json" } ] }""");
        try
        {
            var types = ToolTypes.Registry();
            var lib = new ContentLibrary(content, types);
            if (lib.PrepareScene("scenes/KitProbe.json", out var problems) == null)
                throw new InvalidOperationException("the kit's items do not load: " + ContentLibrary.Summary(problems, 5));
            var rt = new Runtime(types: types);
            rt.Scenes.Source = lib;
            if (!rt.Scenes.LoadNow("KitProbe")) throw new InvalidOperationException("the kit's items do not build: " + string.Join("; ", rt.Log.Lines.TakeLast(3)));
            return items.Select((_, i) => Bounds(rt.FindPath("P" + i)!)).ToList();
        }
        finally { File.Delete(Path.Combine(content, "scenes", "KitProbe.json")); }
    }

    /// <summary>The box round every mesh under an object at the origin: unit shapes fill their size, generated ones their own bounds.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(GameObject root)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var mr in renderers)
        {
            Vector3 min, max;
            if (mr.Geometry != null) mr.Geometry.BoundsFor(mr.Size, out min, out max);
            else { min = -mr.Size / 2; max = mr.Size / 2; }
            var m = mr.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z) + mr.Offset;
                var w = Vector3.Transform(p, m);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
        }
        return renderers.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (lo, hi);
    }

    /// <summary>The part of the backdrop the start view shows (metres, 0.6 m in front of the camera).</summary>
    private const float ViewWidth = 1.1f, ViewHeight = 0.5f;
    /// <summary>The shelves' middle, a little above the view's, so the inventory bar in the bottom corner shows none of them.</summary>
    private const float ShelfY = 1.64f;

    private static string Scene(List<string> items, List<(Vector3 Min, Vector3 Max)> sizes)
    {
        // As many columns as keep the cells square in a wide view.
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(items.Count * ViewWidth / ViewHeight)));
        int rows = (items.Count + columns - 1) / columns;
        float cell = MathF.Min(ViewWidth / columns, ViewHeight / rows);
        var shelf = new JsonArray();
        var closeUps = new JsonArray();
        var icons = new JsonArray();
        var chain = new JsonArray();
        for (int i = 0; i < items.Count; i++)
        {
            var name = NameOf(items[i]);
            var (min, max) = sizes[i];
            var centre = (min + max) / 2;
            float side = MathF.Max(1e-3f, MathF.Max(max.X - min.X, max.Y - min.Y));
            int col = i % columns, row = i / columns;
            // On the shelf: each model scaled to fill its cell, its middle on the cell's middle.
            float s = cell * 0.8f / side;
            var at = new Vector3((col - (columns - 1) / 2f) * cell, ShelfY + ((rows - 1) / 2f - row) * cell, 0.6f);
            shelf.Add(Obj(name, items[i], at - centre * s, new Vector3(s)));
            float c = CloseUpSize / side;
            closeUps.Add(new JsonObject
            {
                ["name"] = name + "Close", ["prefab"] = "prefabs/kit/closeup.json", ["position"] = Vec(new Vector3(0, 101.6f, 0)),
                ["children"] = new JsonArray(Obj("Model", items[i], -centre * c, new Vector3(c))),
            });
            float p = IconSize / side;
            icons.Add(new JsonObject
            {
                ["name"] = "Icon_" + name, ["prefab"] = "prefabs/kit/icon.json", ["position"] = Vec(new Vector3(0, 5000, 0)),
                ["children"] = new JsonArray(Obj("Model", items[i], -centre * new Vector3(p, p, p / 8), new Vector3(p, p, p / 8))),
            });
            chain.Add(new JsonObject
            {
                ["ScaleCameraPlane"] = "@ScalePlanes/View_Shelf", ["Gadget_Name"] = items[i], ["Gadget"] = "@Items/" + name,
                ["ShowGadet"] = "@CloseUps/" + name + "Close", ["Menu_Gadget"] = "@Icons/Icon_" + name, ["Event_Gadget"] = "@Target",
            });
        }
        var scene = new JsonObject
        {
            ["comment"] = "Every model of the kit's items: on the shelves, as a close-up and as an icon. Made by KitGallery; not a room of the game.",
            ["objects"] = new JsonArray(
                new JsonObject
                {
                    ["prefab"] = "prefabs/level_rig.json",
                    ["overrides"] = new JsonObject
                    {
                        ["Main Camera"] = new JsonObject { ["position"] = Vec(new Vector3(0, 1.6f, 0)), ["rotation"] = Vec(Vector3.Zero) },
                        ["_Scripts#GadgetsList"] = new JsonObject
                        {
                            ["Gadget"] = chain, ["FirstGadgetPlane"] = "@ScalePlanes/View_Shelf",
                            ["EndCameraPosition"] = Vec(new Vector3(0, 1.6f, 0)), ["EndAngle"] = Vec(Vector3.Zero),
                        },
                    },
                },
                new JsonObject { ["prefab"] = "prefabs/hud.json" },
                new JsonObject { ["prefab"] = "prefabs/hints.json" },
                new JsonObject { ["prefab"] = "prefabs/dialogs.json" },
                new JsonObject { ["prefab"] = "prefabs/shell.json" },
                new JsonObject { ["name"] = "Backdrop", ["position"] = Vec(new Vector3(0, 1.6f, 0.75f)), ["size"] = Vec(new Vector3(2, 1.4f, 0.02f)), ["material"] = "plaster" },
                new JsonObject { ["name"] = "Target", ["position"] = Vec(new Vector3(0, 0.5f, 0.6f)), ["collider"] = Vec(new Vector3(0.1f)) },
                new JsonObject { ["name"] = "Items", ["children"] = shelf },
                new JsonObject { ["name"] = "CloseUps", ["children"] = closeUps },
                new JsonObject { ["name"] = "Icons", ["children"] = icons },
                new JsonObject
                {
                    ["name"] = "ScalePlanes",
                    ["children"] = new JsonArray(new JsonObject
                    {
                        ["name"] = "View_Shelf", ["tag"] = "Scale", ["position"] = Vec(new Vector3(0, 1.6f, 0.1f)),
                        ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider", ["Center"] = Vec(new Vector3(0, 0, 0.3f)), ["Size"] = Vec(new Vector3(1.4f, 1f, 0.8f)) }),
                    }),
                },
                new JsonObject
                {
                    ["name"] = "Lights",
                    ["children"] = new JsonArray(
                        new JsonObject { ["name"] = "Ambient", ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["Kind"] = "Ambient", ["Color"] = "#FFF2E0", ["Intensity"] = 0.45 }) },
                        new JsonObject { ["name"] = "Lamp", ["position"] = Vec(new Vector3(-0.3f, 2.1f, 0.1f)), ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["Kind"] = "Point", ["Color"] = "#FFF4E0", ["Intensity"] = 1.1, ["Range"] = 3 }) }),
                }),
        };
        return ContentFormatter.Format(scene.ToJsonString());
    }

    private static JsonObject Obj(string name, string prefab, Vector3 position, Vector3 scale) => new()
    {
        ["name"] = name, ["prefab"] = prefab, ["position"] = Vec(position), ["scale"] = Vec(scale),
    };

    private static JsonArray Vec(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));

    private static JsonNode Num(float v) => JsonValue.Create(MathF.Round(v, 5))!;
}
