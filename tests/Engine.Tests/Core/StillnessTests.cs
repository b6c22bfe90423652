/*
 * Checks what a runtime's Stillness reports: a fingerprint that changes when drawn state changes,
 * whether the world is moving now, and how long until the next scheduled event. One group works by
 * reflection: DrawnTypes supplies the component types, HashedFields lists the fields that must
 * count, and Mutate changes them one at a time while the fingerprint is compared before and after.
 * The other tests build small worlds by hand and step them in frames of 1/60 s. Each test creates
 * its own Runtime, so they share no state.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Tests.Engine;

public class StillnessTests
{
    /// <summary>
    /// Collects the concrete component classes of the engine assembly that carry or inherit
    /// DrawnAttribute. Each row holds name and type in the order of the theory's parameters, and
    /// the member is public and static because MemberData requires it.
    /// </summary>
    public static IEnumerable<object[]> DrawnTypes() =>
        typeof(Runtime).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.IsDefined(typeof(DrawnAttribute), true))
            .Select(t => new object[] { t.Name, t });

    [Fact]
    public void The_engine_draws_the_types_the_renderers_read()
    {
        // A type that lost its attribute would just drop out of the theory below, which would
        // still pass. This fixed list makes that loss fail.
        var names = DrawnTypes().Select(x => (string)x[0]).ToHashSet();
        foreach (var t in new[] { "MeshRenderer", "Light", "Camera", "TextLabel3D", "ParticleBurst", "Canvas", "CanvasScaler", "Image", "RawImage", "Label", "InputField", "RectLayout", "Button", "VerticalLayout", "GridLayout" })
            Assert.Contains(t, names);
    }

    /// <summary>Every field of a drawn type is hashed or marked as not drawn: none is left out by accident.</summary>
    [Theory]
    [MemberData(nameof(DrawnTypes))]
    public void Every_field_of_a_drawn_type_is_in_the_fingerprint(string name, Type type)
    {
        Assert.Empty(Stillness.Unhashed(type));
        var rt = new Runtime();
        var go = rt.CreateObject("Drawn " + name);
        go.AddComponent<RectLayout>();
        // RectLayout is already on the object, so when it is the type under test that instance is
        // used instead of adding a second one.
        var c = type == typeof(RectLayout) ? go.GetComponent<RectLayout>()! : go.AddComponent(type);
        // Lives on a separate object and serves as the new value for fields that refer to a
        // component.
        var other = rt.CreateObject("Other").AddComponent<Label>();
        var still = rt.Stillness;
        int fields = 0, changed = 0;
        foreach (var f in HashedFields(type))
        {
            // Counted before the attempt to change it, so a field Mutate can't handle lowers the
            // share checked at the end.
            fields++;
            // Taken afresh for each field, because changes are not undone and pile up on the same
            // component.
            ulong before = still.Fingerprint(), treeBefore = still.Fingerprint(new[] { c });
            // Two readings with no change between them must agree, otherwise the inequalities
            // below would prove nothing.
            Assert.Equal(before, still.Fingerprint());
            if (!Mutate(c, f, other)) continue;
            changed++;
            Assert.True(before != still.Fingerprint(), $"{name}.{f.Name} changed and the fingerprint did not");
            Assert.True(treeBefore != still.Fingerprint(new[] { c }), $"{name}.{f.Name} changed and its tree's fingerprint did not");
        }
        // Integer form of "at least 80 %": with 10 fields, 8 changed pass (80 >= 80) and 7 fail
        // (70 < 80). It stops the test from passing because Mutate skipped nearly everything.
        Assert.True(changed * 10 >= fields * 8, $"only {changed} of {name}'s {fields} fields could be changed by the test");
    }

    [Fact]
    public void A_trees_fingerprint_follows_its_objects_and_nothing_else()
    {
        var rt = new Runtime();
        var canvas = rt.CreateObject("Canvas").AddComponent<Canvas>();
        var label = rt.CreateObject("Title", canvas.GameObject).AddComponent<Label>();
        var room = rt.CreateObject("Lamp").AddComponent<Label>();
        var still = rt.Stillness;
        var roots = new[] { canvas };
        ulong a = still.Fingerprint(roots);
        // The lamp's label is not under the canvas, so neither its text nor its position may
        // affect the tree's value.
        room.Text = "elsewhere";
        room.Transform.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(a, still.Fingerprint(roots));
        label.Text = "ROOMLOCK";
        ulong b = still.Fingerprint(roots);
        Assert.NotEqual(a, b);
        label.GameObject.SetActive(false);
        ulong c = still.Fingerprint(roots);
        Assert.NotEqual(b, c);
        label.GameObject.SetActive(true);
        // Hiding and showing again must give back exactly the earlier value: the fingerprint
        // depends on the present state, not on how many changes led to it.
        Assert.Equal(b, still.Fingerprint(roots));
        label.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.NotEqual(b, still.Fingerprint(roots));
        rt.SetScreenSize(800, 600);
        Assert.NotEqual(b, still.Fingerprint(roots));
    }

    /// <summary>
    /// Climbs from the type to just below Component, reading only the fields declared at each
    /// level. Reflection on a derived type omits private fields of its bases, and without
    /// DeclaredOnly inherited public ones would come up twice. The type must derive from Component,
    /// or the climb runs past object to null.
    /// </summary>
    private static IEnumerable<FieldInfo> HashedFields(Type t)
    {
        for (var b = t; b != typeof(Component); b = b.BaseType!)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NotDrawnAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) yield return f;
    }

    /// <summary>Changes the field's value in place; false for a kind of value this test cannot change.</summary>
    private static bool Mutate(object owner, FieldInfo f, Component other)
    {
        var v = f.GetValue(owner);
        var t = f.FieldType;
        // Grows the list in place, so the field keeps the same reference and only a hash of the
        // contents can notice. Arrays are ILists too but cannot grow; the IsGenericType test keeps
        // them out.
        if (v is IList list && t.IsGenericType)
        {
            list.Add(Activator.CreateInstance(t.GetGenericArguments()[0]) ?? Other(t.GetGenericArguments()[0], other));
            return true;
        }
        // For a drawn object held by reference, its first field is changed inside the same
        // instance, which shows that the hash looks into it.
        if (v != null && !t.IsValueType && t != typeof(string) && t.IsDefined(typeof(DrawnAttribute), true))
        {
            var inner = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).First();
            return Mutate(v, inner, other);
        }
        var changed = Changed(t, v, other);
        if (changed == null) return false;
        f.SetValue(owner, changed);
        return true;
    }

    private static object? Other(Type t, Component other) => t == typeof(string) ? "x" : typeof(Component).IsAssignableFrom(t) ? other : null;

    /// <summary>
    /// Returns a value different from v, or null when it knows no way to make one; Mutate turns
    /// that null into false.
    /// </summary>
    private static object? Changed(Type t, object? v, Component other)
    {
        if (t == typeof(bool)) return !(bool)v!;
        if (t == typeof(string)) return (string?)v + "x";
        // The result need not be a named member, since ToObject accepts any number: 0 becomes 1.
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(v) + 1);
        if (t == typeof(float)) return (float)v! + 1f;
        if (t == typeof(double)) return (double)v! + 1;
        if (t == typeof(int)) return (int)v! + 1;
        if (t == typeof(uint)) return (uint)v! + 1;
        if (t == typeof(long)) return (long)v! + 1;
        if (t == typeof(char)) return (char)((char)v! + 1);
        if (typeof(Component).IsAssignableFrom(t) && t.IsInstanceOfType(other)) return v == other ? null : other;
        // v is a boxed copy, so setting its first field alters only the box, and Mutate then
        // writes the box back to the owner. A vector (0, 0, 0) whose first field is X becomes (1,
        // 0, 0).
        if (t.IsValueType && v != null)
        {
            var first = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault();
            if (first == null) return null;
            var inner = Changed(first.FieldType, first.GetValue(v), other);
            if (inner == null) return null;
            first.SetValue(v, inner);
            return v;
        }
        return null;
    }

    [Fact]
    public void A_world_left_alone_keeps_its_fingerprint_and_is_not_moving()
    {
        var rt = new Runtime();
        var lamp = rt.CreateObject("Lamp");
        lamp.AddComponent<MeshRenderer>();
        lamp.AddComponent<Light>();
        // The baseline is taken after a few frames, so that start-up work of the new components
        // can't pass for a change.
        for (int i = 0; i < 3; i++) rt.Step(1 / 60f);
        var still = rt.Stillness;
        ulong fp = still.Fingerprint();
        for (int i = 0; i < 30; i++) rt.Step(1 / 60f);
        Assert.Equal(fp, still.Fingerprint());
        Assert.False(still.Moving);
        // Infinity means that nothing is scheduled.
        Assert.Equal(double.PositiveInfinity, still.SecondsToNextDue);
    }

    [Fact]
    public void Placement_activity_hierarchy_and_screen_size_change_the_fingerprint()
    {
        var rt = new Runtime();
        var parent = rt.CreateObject("Parent");
        var lamp = rt.CreateObject("Lamp", parent);
        lamp.AddComponent<MeshRenderer>();
        var still = rt.Stillness;
        // The changes run in this order on one world and build on each other: showing the parent
        // needs it hidden first, and the parent's own changes come while the lamp is still its
        // child.
        var changes = new (string What, Action Change)[]
        {
            ("the parent moves", () => parent.Transform.Position += Vector3.UnitX),
            ("the object turns", () => lamp.Transform.EulerAngles = new Vector3(0, 30, 0)),
            ("the parent is hidden", () => parent.SetActive(false)),
            ("the parent is shown", () => parent.SetActive(true)),
            ("the renderer is switched off", () => lamp.GetComponent<MeshRenderer>()!.Enabled = false),
            ("the layer changes", () => lamp.Layer = 5),
            ("the object leaves its parent", () => lamp.SetParent(null)),
            ("an object is made", () => rt.CreateObject("New")),
            ("the screen is resized", () => rt.SetScreenSize(800, 600)),
        };
        foreach (var (what, change) in changes)
        {
            ulong before = still.Fingerprint();
            change();
            Assert.True(before != still.Fingerprint(), what);
        }
    }

    private sealed class Waiter : Component
    {
        public int Calls;
        public void Later() => Calls++;
        public IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
        public IEnumerator InTwoSeconds()
        {
            yield return new WaitForSeconds(2f);
        }
    }

    [Fact]
    public void Tweens_routines_and_delayed_calls_say_when_the_world_moves_next()
    {
        var rt = new Runtime(types: new TypeRegistry(typeof(Waiter).Assembly));
        var go = rt.CreateObject("Box");
        go.AddComponent<MeshRenderer>();
        var w = go.AddComponent<Waiter>();
        rt.Step(1 / 60f);
        var still = rt.Stillness;
        Assert.False(still.Moving);

        // A delayed call leaves the world still until it is due; it shows up only in
        // SecondsToNextDue.
        w.Invoke(nameof(Waiter.Later), 1.5f);
        Assert.False(still.Moving);
        Assert.Equal(1.5, still.SecondsToNextDue, 3);
        // Without the cancel, the call due in 1.5 s would come before the routine's 2 s below.
        w.CancelInvoke();

        var routine = w.StartCoroutine(w.InTwoSeconds());
        Assert.False(still.Moving);
        // Correct without a step in between, so the routine has already run to its first yield
        // when StartCoroutine returns.
        Assert.Equal(2.0, still.SecondsToNextDue, 3);
        w.StopCoroutine(routine);
        rt.Step(1 / 60f);

        // A routine that yields null resumes every frame, so it counts as movement rather than as
        // a wait.
        w.StartCoroutine(w.EveryFrame());
        Assert.True(still.Moving);
        w.StopAllCoroutines();
        rt.Step(1 / 60f);
        Assert.False(still.Moving);

        Tween.MoveLocal(go, new Vector3(1, 0, 0), 0.5f);
        Assert.True(still.Moving);
        // 40 frames are about 0.67 s, enough to finish the 0.5 s tween.
        for (int i = 0; i < 40; i++) rt.Step(1 / 60f);
        Assert.False(still.Moving);
    }
}
