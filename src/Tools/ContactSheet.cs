using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>
/// The pictures of a room for its author: the start view, the view of every scale plane, every close-up
/// and every inventory icon. Each shot starts from a freshly loaded scene, puts the room into the state
/// the picture needs through the game's own operations, and lets it settle; the window then draws it.
/// </summary>
public static class ContactSheet
{
    /// <summary>One picture: its file name (without folder), what it shows, and how to get the room there.</summary>
    public sealed record Shot(string File, string What, Func<Runtime, string?> Setup, float SettleSeconds);

    /// <summary>Seconds the freshly loaded room runs before a shot is set up (start calls, the HUD's first layout).</summary>
    public const float StartSeconds = 0.5f;

    private const float MaxZoomSeconds = 6f;

    /// <summary>The shots of the room that is loaded in the runtime.</summary>
    public static List<Shot> Plan(Runtime rt)
    {
        var shots = new List<Shot>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string FileFor(string kind, string name)
        {
            var baseName = kind + "_" + Safe(name);
            var f = baseName;
            for (int n = 2; !names.Add(f); n++) f = baseName + "_" + n;
            return f + ".png";
        }

        shots.Add(new Shot(FileFor("start", rt.Scenes.ActiveScene.Name), "the start view", _ => null, 0.5f));

        var planes = new List<GameObject>();
        foreach (var go in AllObjects(rt))
            if (go.Tag == "Scale") planes.Add(go);
        foreach (var plane in planes)
        {
            var path = plane.Path;
            shots.Add(new Shot(FileFor("plane", plane.Name), $"the view of \"{path}\"", r => ZoomOnto(r, path), 0f));
        }

        if (FindList(rt) is { } items)
        {
            for (int i = 0; i < items.Chain.Count; i++)
            {
                int id = i;
                var g = items.Chain[i];
                if (g == null) continue;
                if (g.ShowGadet is { } close && !ItemChain.IsTitanium(g.Gadget))
                    shots.Add(new Shot(FileFor("closeup", close.Name), $"the close-up of item {id} (\"{g.Gadget?.Name}\")",
                        r => WithList(r, l => l.ShowGadget(id)), 1.5f));
                if (g.Menu_Gadget != null)
                    shots.Add(new Shot(FileFor("icon", g.Menu_Gadget.Name), $"the icon of item {id} in the bar",
                        r => WithList(r, l => l.MenuGadgetAppear(id)), 0.3f));
            }
            if (items is GadgetsList_Prison)
                shots.Add(new Shot(FileFor("map", rt.Scenes.ActiveScene.Name), "the map, as a hint opens it",
                    r => WithList(r, l => ((GadgetsList_Prison)l).Menu.tsShowHint()), 0.5f));
        }
        return shots;
    }

    /// <summary>A file name made of the object's name: letters, digits, '-', '_' and '.' stay, others become '_'.</summary>
    public static string Safe(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray();
        var s = new string(chars).Trim('.');
        return s.Length == 0 ? "object" : s;
    }

    /// <summary>The room's item list, whichever kind the room has.</summary>
    private static ItemChain? FindList(Runtime rt)
    {
        foreach (var go in AllObjects(rt))
            if (go.GetComponent<ItemChain>() is { } l) return l;
        return null;
    }

    private static string? WithList(Runtime rt, Action<ItemChain> act)
    {
        if (FindList(rt) is not { } list) return "the room has no item list";
        act(list);
        return null;
    }

    /// <summary>Flies the room's camera onto a plane the way a tap on it does, and waits for it to arrive.</summary>
    private static string? ZoomOnto(Runtime rt, string path)
    {
        var plane = AllObjects(rt).FirstOrDefault(g => g.Path == path);
        if (plane == null) return $"no object \"{path}\" after reloading the room";
        Func<bool>? zooming = null;
        foreach (var go in AllObjects(rt))
            if (go.GetComponent<RoomCamera>() is { } c)
            {
                c.ScalePlane = plane;
                c.ScalingCamera = true;
                zooming = () => c.ScalingCamera;
                break;
            }
        if (zooming == null) return "the room has no camera controller (Camera_Move)";
        for (float t = 0; t < MaxZoomSeconds && zooming(); t += 1f / 60f) rt.Step(1f / 60f);
        return zooming() ? $"the camera did not arrive at \"{path}\" within {MaxZoomSeconds:0} s" : null;
    }

    /// <summary>Every object of the active scene, inactive ones included, parents before children.</summary>
    public static IEnumerable<GameObject> AllObjects(Runtime rt)
    {
        var stack = new Stack<GameObject>(rt.Scenes.ActiveScene.Roots.Reverse());
        while (stack.Count > 0)
        {
            var g = stack.Pop();
            yield return g;
            for (int i = g.Children.Count - 1; i >= 0; i--) stack.Push(g.Children[i]);
        }
    }
}
