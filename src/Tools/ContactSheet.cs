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

        var list = FindList(rt);
        if (list != null)
        {
            for (int i = 0; i < list.Gadget.Length; i++)
            {
                int id = i;
                var g = list.Gadget[i];
                if (g.ShowGadet != null)
                    shots.Add(new Shot(FileFor("closeup", g.ShowGadet.Name), $"the close-up of item {id} (\"{g.Gadget?.Name}\")",
                        r => WithList(r, l => l.ShowGadget(id)), 1.5f));
                if (g.Menu_Gadget != null)
                    shots.Add(new Shot(FileFor("icon", g.Menu_Gadget.Name), $"the icon of item {id} in the bar",
                        r => WithList(r, l => l.MenuGadgetAppear(id)), 0.3f));
            }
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

    private static GadgetsList? FindList(Runtime rt)
    {
        foreach (var go in AllObjects(rt))
            if (go.GetComponent<GadgetsList>() is { } l) return l;
        return null;
    }

    private static string? WithList(Runtime rt, Action<GadgetsList> act)
    {
        var list = FindList(rt);
        if (list == null) return "the room has no item list";
        act(list);
        return null;
    }

    /// <summary>Flies the room's camera onto a plane the way a tap on it does, and waits for it to arrive.</summary>
    private static string? ZoomOnto(Runtime rt, string path)
    {
        var plane = AllObjects(rt).FirstOrDefault(g => g.Path == path);
        if (plane == null) return $"no object \"{path}\" after reloading the room";
        Camera_Move? cam = null;
        foreach (var go in AllObjects(rt))
            if (go.GetComponent<Camera_Move>() is { } c) { cam = c; break; }
        if (cam == null) return "the room has no camera controller (Camera_Move)";
        cam.ScalePlane = plane;
        cam.ScalingCamera = true;
        for (float t = 0; t < MaxZoomSeconds && cam.ScalingCamera; t += 1f / 60f) rt.Step(1f / 60f);
        return cam.ScalingCamera ? $"the camera did not arrive at \"{path}\" within {MaxZoomSeconds:0} s" : null;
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
