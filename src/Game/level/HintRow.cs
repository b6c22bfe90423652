using System.Globalization;
using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// One row of a hint table: when it applies (<see cref="When"/>, all of them) and what it yields: the plane a
/// hint zooms onto (<see cref="Zoom"/>) or the object the arrow points at, raised by <see cref="Up"/>
/// (<see cref="At"/>). A room's content gives rows of its own (<see cref="Pleyer_Menu.HintZoomRows"/>,
/// <see cref="Pleyer_Menu.HintArrowRows"/>); the game's rows for the rooms with rules of their own are the
/// same rows, each switched on by its room flag (<see cref="Room"/>).
/// <para>
/// Conditions: <c>item 0 1</c> (the current item is one of these); <c>switch 6 on</c>, <c>switch 4 off</c>;
/// <c>second place</c> (the camera stands at its second place); <c>last</c> (the current item is the last);
/// an object's height compared with a number, <c>pickup 3 &lt; 100</c> (<c>&lt;</c>, <c>&gt;</c>, <c>&lt;=</c>,
/// <c>&gt;=</c>; a missing object fails every comparison); any of them after <c>not</c>.
/// Objects: <c>pickup K</c>, <c>use K</c>, <c>after K</c>, <c>plane K</c> (item K's pickup, use target, after-use
/// object, scale plane; K a number, <c>current</c> or <c>next</c>), <c>switch K</c> (its object), and the item
/// list's planes by name (<c>FirstGadgetPlane</c>, <c>AlternativeScalePlane</c>, <c>MoreScalePlane</c>,
/// <c>OneMoreScalePlane</c>, <c>SecondMoreScalePlane</c>, <c>TitaniumLoad</c>). An arrow may also point at
/// <c>next spot</c>: the next item's pickup, or the origin after the last item.
/// </para>
/// </summary>
public sealed class HintRow
{
    /// <summary>The row's number, reported as the rule that chose the hint (a room's own rows count from 101 unless they give one).</summary>
    public int No;
    /// <summary>The game's rows: the room flag that switches the row on (empty: every room). A room's own rows apply in that room.</summary>
    public string Room = "";
    /// <summary>An arrow row for the hint before the first close-up (else for the hints after it).</summary>
    public bool First;
    public string[] When = Array.Empty<string>();
    /// <summary>A zoom row's plane.</summary>
    public string Zoom = "";
    /// <summary>An arrow row's object …</summary>
    public string At = "";
    /// <summary>… and how far above its position the arrow points.</summary>
    public float Up;

    private Compiled? compiled;

    /// <summary>What the row says, read once; its problems are what the content check reports.</summary>
    internal Compiled Read() => compiled ??= Compiled.From(this);

    /// <summary>The row's problems in the room's terms (indices the room lacks, words it does not know); empty when fine.</summary>
    public IEnumerable<string> Problems(Pleyer_Menu menu) => Read().Problems(menu);

    internal sealed class Compiled
    {
        public readonly List<Func<Pleyer_Menu, bool>> Conditions = new();
        public Ref? Target;
        public readonly List<string> Errors = new();
        private readonly List<Ref> refs = new();
        private readonly List<int> switches = new();

        public static Compiled From(HintRow row)
        {
            var c = new Compiled();
            foreach (var w in row.When) c.Condition(w ?? "");
            bool zoom = row.Zoom.Length > 0, arrow = row.At.Length > 0;
            if (zoom == arrow) c.Errors.Add("a row gives either the plane a hint zooms onto (Zoom) or the object its arrow points at (At)");
            else
            {
                c.Target = Ref.Parse(zoom ? row.Zoom : row.At, allowSpot: arrow, out var why);
                if (c.Target == null) c.Errors.Add(why!);
                else c.refs.Add(c.Target);
            }
            return c;
        }

        private void Condition(string text)
        {
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool not = words.Length > 0 && words[0] == "not";
            if (not) words = words[1..];
            var test = Parse(words, text);
            if (test == null) return;
            Conditions.Add(not ? m => !test(m) : test);
        }

        private Func<Pleyer_Menu, bool>? Parse(string[] w, string text)
        {
            if (w.Length >= 2 && w[0] == "item")
            {
                var items = new List<int>();
                foreach (var x in w[1..])
                    if (int.TryParse(x, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= 0) items.Add(i);
                    else return Fail($"\"{text}\": \"{x}\" is no item number");
                return m => items.Contains(m.Gadget_Number);
            }
            if (w.Length == 3 && w[0] == "switch" && w[2] is "on" or "off")
            {
                if (!int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) || s < 0) return Fail($"\"{text}\": \"{w[1]}\" is no switch number");
                switches.Add(s);
                bool on = w[2] == "on";
                return m => m.GList.SwitchIsOn(s) == on;
            }
            if (w.Length == 2 && w[0] == "second" && w[1] == "place") return m => !m.Cam.FirstPos;
            if (w.Length == 1 && w[0] == "last") return m => m.Gadget_Number == m.GList.Gadget.Length - 1;
            if (w.Length >= 3 && w[^2] is "<" or ">" or "<=" or ">=")
            {
                var r = Ref.Parse(string.Join(' ', w[..^2]), allowSpot: false, out var why);
                if (r == null) return Fail($"\"{text}\": {why}");
                if (!float.TryParse(w[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return Fail($"\"{text}\": \"{w[^1]}\" is no number");
                refs.Add(r);
                return w[^2] switch
                {
                    "<" => m => r.Height(m) < v,
                    ">" => m => r.Height(m) > v,
                    "<=" => m => r.Height(m) <= v,
                    _ => m => r.Height(m) >= v,
                };
            }
            return Fail($"\"{text}\" is no condition (item N…, switch N on|off, second place, last, OBJECT < NUMBER, not …)");
        }

        private Func<Pleyer_Menu, bool>? Fail(string why)
        {
            Errors.Add(why);
            return null;
        }

        public IEnumerable<string> Problems(Pleyer_Menu menu)
        {
            foreach (var e in Errors) yield return e;
            int switchCount = menu.GList.Switches.Length;
            foreach (int s in switches)
                if (s >= switchCount) yield return $"it names switch {s}, but the room has {switchCount}";
            foreach (var r in refs)
                if (r.Problem(menu) is { } p) yield return p;
        }
    }

    /// <summary>An object a row names, or the next item's spot.</summary>
    internal sealed class Ref
    {
        private enum Kind { Pickup, Use, After, Plane, Switch, Named, Spot }
        private Kind kind;
        private int index;        // item or switch number; -1 current, -2 next
        private string name = "";

        public static Ref? Parse(string text, bool allowSpot, out string? why)
        {
            why = null;
            var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 2 && w[0] == "next" && w[1] == "spot")
            {
                if (allowSpot) return new Ref { kind = Kind.Spot };
                why = "\"next spot\" is a place for the arrow, not an object with a height";
                return null;
            }
            if (w.Length == 1 && NamedPlanes.Contains(w[0])) return new Ref { kind = Kind.Named, name = w[0] };
            if (w.Length == 2 && w[0] is "pickup" or "use" or "after" or "plane" or "switch")
            {
                int i = w[1] switch { "current" => -1, "next" => -2, _ => int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : int.MinValue };
                if (i == int.MinValue || (w[0] == "switch" && i < 0))
                {
                    why = $"\"{text}\": \"{w[1]}\" is no {(w[0] == "switch" ? "switch" : "item")} number{(w[0] == "switch" ? "" : " (nor current, next)")}";
                    return null;
                }
                var k = w[0] switch { "pickup" => Kind.Pickup, "use" => Kind.Use, "after" => Kind.After, "plane" => Kind.Plane, _ => Kind.Switch };
                return new Ref { kind = k, index = i };
            }
            why = $"\"{text}\" names no object (pickup K, use K, after K, plane K, switch K, next spot or one of {string.Join(", ", NamedPlanes)})";
            return null;
        }

        public static readonly string[] NamedPlanes =
            ["FirstGadgetPlane", "AlternativeScalePlane", "MoreScalePlane", "OneMoreScalePlane", "SecondMoreScalePlane", "TitaniumLoad"];

        private int Item(Pleyer_Menu m) => index == -1 ? m.Gadget_Number : index == -2 ? m.Gadget_Number + 1 : index;

        public GameObject? Object(Pleyer_Menu m)
        {
            var list = m.GList;
            if (kind == Kind.Named) return NamedPlane(list, name);
            if (kind == Kind.Switch) return index < list.Switches.Length ? list.Switches[index].Switch : null;
            int i = Item(m);
            if (i < 0 || i >= list.Gadget.Length) return null;
            var g = list.Gadget[i];
            return kind switch { Kind.Pickup => g.Gadget, Kind.Use => g.Event_Gadget, Kind.After => g.Gadget_After_Event, Kind.Plane => g.ScaleCameraPlane, _ => null };
        }

        public static GameObject? NamedPlane(GadgetsList list, string name) => name switch
        {
            "FirstGadgetPlane" => list.FirstGadgetPlane,
            "AlternativeScalePlane" => list.AlternativeScalePlane,
            "MoreScalePlane" => list.MoreScalePlane,
            "OneMoreScalePlane" => list.OneMoreScalePlane,
            "SecondMoreScalePlane" => list.SecondMoreScalePlane,
            "TitaniumLoad" => list.TitaniumLoad,
            _ => null,
        };

        /// <summary>World height; NaN for a missing object, so that every comparison with it is false.</summary>
        public float Height(Pleyer_Menu m) => Object(m) is { } g ? g.Transform.Position.Y : float.NaN;

        /// <summary>The position the row yields; NaN for a missing object. The next spot after the last item is the origin.</summary>
        public Vector3 Position(Pleyer_Menu m)
        {
            if (kind == Kind.Spot)
            {
                if (m.Gadget_Number == m.GList.Gadget.Length - 1) return Vector3.Zero;
                return new Ref { kind = Kind.Pickup, index = -2 }.Position(m);
            }
            return Object(m) is { } g ? g.Transform.Position : new Vector3(float.NaN);
        }

        /// <summary>A fixed index the room does not have, or a named plane it does not set.</summary>
        public string? Problem(Pleyer_Menu m)
        {
            var list = m.GList;
            if (kind == Kind.Named) return NamedPlane(list, name) == null ? $"it names {name}, which the room does not set" : null;
            if (kind == Kind.Switch) return index >= list.Switches.Length ? $"it names switch {index}, but the room has {list.Switches.Length}" : null;
            if (kind == Kind.Spot || index < 0) return null;
            if (index >= list.Gadget.Length) return $"it names item {index}, but the room has {list.Gadget.Length}";
            return Object(m) == null ? $"it names item {index}'s {Field}, which the room does not set" : null;
        }

        private string Field => kind switch { Kind.Pickup => "pickup", Kind.Use => "use target", Kind.After => "after-use object", _ => "scale plane" };
    }
}
