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

        if (FindPrisonList(rt) is { } prison)
        {
            for (int i = 0; i < prison.Gadget.Length; i++)
            {
                int id = i;
                var g = prison.Gadget[i];
                if (g.ShowGadet is { } close && !GadgetsList_Prison.IsTitanium(g.Gadget))
                    shots.Add(new Shot(FileFor("closeup", close.Name), $"the close-up of item {id} (\"{g.Gadget?.Name}\")",
                        r => WithPrison(r, l => l.ShowGadget(id)), 1.5f));
                if (g.Menu_Gadget != null)
                    shots.Add(new Shot(FileFor("icon", g.Menu_Gadget.Name), $"the icon of item {id} in the bar",
                        r => WithPrison(r, l => l.MenuGadgetAppear(id)), 0.3f));
            }
            shots.Add(new Shot(FileFor("map", rt.Scenes.ActiveScene.Name), "the map, as a hint opens it",
                r => WithPrison(r, l => l.Menu.tsShowHint()), 0.5f));
        }

        foreach (var (id, pickup, closeUp, icon) in Items(rt))
        {
            if (closeUp != null)
                shots.Add(new Shot(FileFor("closeup", closeUp.Name), $"the close-up of item {id} (\"{pickup?.Name}\")",
                    r => WithList(r, l => l.ShowGadget(id), t => t.ShowGadget(id)), 1.5f));
            if (icon != null)
                shots.Add(new Shot(FileFor("icon", icon.Name), $"the icon of item {id} in the bar",
                    r => WithList(r, l => l.MenuGadgetAppear(id), t => t.MenuGadgetAppear(id)), 0.3f));
        }
        return shots;
    }

    /// <summary>The room's items (a standard room's or the tutorial's list): index, pickup, close-up and icon.</summary>
    private static IEnumerable<(int Id, GameObject? Pickup, GameObject? CloseUp, GameObject? Icon)> Items(Runtime rt)
    {
        if (FindList(rt) is { } list)
            return list.Gadget.Select((g, i) => (i, (GameObject?)g.Gadget, (GameObject?)g.ShowGadet, (GameObject?)g.Menu_Gadget));
        if (FindTutorialList(rt) is { } tutorial)
            return tutorial.Gadget.Select((g, i) => (i, (GameObject?)g.Gadget, g.ShowGadet, (GameObject?)g.Menu_Gadget));
        return [];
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

    private static GadgetsListTutorial? FindTutorialList(Runtime rt)
    {
        foreach (var go in AllObjects(rt))
            if (go.GetComponent<GadgetsListTutorial>() is { } l) return l;
        return null;
    }

    private static GadgetsList_Prison? FindPrisonList(Runtime rt)
    {
        foreach (var go in AllObjects(rt))
            if (go.GetComponent<GadgetsList_Prison>() is { } l) return l;
        return null;
    }

    private static string? WithPrison(Runtime rt, Action<GadgetsList_Prison> act)
    {
        if (FindPrisonList(rt) is not { } list) return "the Prison has no item list";
        act(list);
        return null;
    }

    private static string? WithList(Runtime rt, Action<GadgetsList> act, Action<GadgetsListTutorial> tutorialAct)
    {
        if (FindList(rt) is { } list) act(list);
        else if (FindTutorialList(rt) is { } tutorial) tutorialAct(tutorial);
        else return "the room has no item list";
        return null;
    }

    /// <summary>Flies the room's camera onto a plane the way a tap on it does, and waits for it to arrive.</summary>
    private static string? ZoomOnto(Runtime rt, string path)
    {
        var plane = AllObjects(rt).FirstOrDefault(g => g.Path == path);
        if (plane == null) return $"no object \"{path}\" after reloading the room";
        Func<bool>? zooming = null;
        foreach (var go in AllObjects(rt))
        {
            if (go.GetComponent<Camera_Move>() is { } c)
            {
                c.ScalePlane = plane;
                c.ScalingCamera = true;
                zooming = () => c.ScalingCamera;
                break;
            }
            if (go.GetComponent<Camera_Move_Prison>() is { } pc)
            {
                pc.ScalePlane = plane;
                pc.ScalingCamera = true;
                zooming = () => pc.ScalingCamera;
                break;
            }
            if (go.GetComponent<Camera_MoveTutorial>() is { } tc)
            {
                tc.ScalePlane = plane;
                tc.ScalingCamera = true;
                zooming = () => tc.ScalingCamera;
                break;
            }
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
