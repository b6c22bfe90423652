/*
 * Models one node of the scene tree: it owns its child list and component list, and it is linked
 * upward through Parent. Activation has two layers: activeSelf is the object's own switch, while
 * activeInHierarchy stores the result after its ancestors are counted. SetActive and SetParent
 * recompute that result and call Runtime.ChangeActivation only when it differs from the stored
 * flag. Renames and moves in or out of the root level are also reported to the Runtime. Component
 * lookups walk these same lists in order and skip destroyed components.
 */
using System.Numerics;

namespace Roomlock.Engine;

/// <summary>A scene object: name, tag, layer, activation, hierarchy, placement and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    /// <summary>
    /// Messages.Send walks this list live by index, whereas the lookups below use foreach, which
    /// throws if the list changes during the loop.
    /// </summary>
    internal readonly List<Component> components = new();
    private string name;
    private string tag = Tags.Untagged;
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    /// <summary>
    /// Only a root's value counts, because Scene reads Root.scene; a child's own value can differ
    /// after it is moved under another parent.
    /// </summary>
    internal Scene? scene;
    /// <summary>The scene whose roots list holds this object, if any.</summary>
    internal Scene? listedIn;
    internal readonly long seq;

    internal GameObject(Runtime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        this.name = name;
        Transform = new Transform(this);
        seq = runtime.NextSeq();
        this.scene = scene ?? runtime.Scenes.ActiveScene;
        activeInHierarchy = true;
        // Registration comes last, so the runtime receives an object whose name, Transform, seq
        // and scene are already set.
        runtime.Register(this);
    }

    public Runtime Runtime { get; }
    public Transform Transform { get; }

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            // Runs before the field changes, so Name and Path still give the old name during this
            // call.
            Runtime.Rename(this, name, value);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (!Tags.IsKnown(value)) throw new ArgumentException($"Unknown tag \"{value}\" on {Path}");
            tag = value;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public bool IsDestroyed => destroyed;

    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    internal List<GameObject> ChildList => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene the object belongs to (its root's); null for persistent objects.</summary>
    public Scene? Scene => Root.scene;

    public GameObject Root
    {
        get
        {
            var g = this;
            while (g.Parent != null) g = g.Parent;
            return g;
        }
    }

    public string Path => Parent == null ? name : Parent.Path + "/" + name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // Under an inactive parent, SetActive(true) records activeSelf but now stays false, so no
        // activation change is raised.
        bool now = value && (Parent == null || Parent.activeInHierarchy);
        if (now != activeInHierarchy) Runtime.ChangeActivation(this, now);
    }

    internal void SetActiveInHierarchyFlag(bool v) => activeInHierarchy = v;

    /// <summary>Re-parents the object. With worldPositionStays the world placement is kept.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starting at the new parent itself also rejects parenting an object to itself; a cycle
        // would make Root loop forever.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Path} under its own child");
        // World placement depends on the chain of parents, so it is read before the old link is
        // cut.
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        Vector3 scale = Transform.LossyScale;
        bool wasRoot = Parent == null;
        Parent?.children.Remove(this);
        Runtime.HierarchyVersion++;
        Parent = parent;
        parent?.children.Add(this);
        if (wasRoot && parent != null) Runtime.RootRemoved(this);
        if (!wasRoot && parent == null) Runtime.RootAdded(this, parent?.Scene ?? scene);
        if (parent == null && scene == null && !Runtime.IsPersistent(this)) scene = Runtime.Scenes.ActiveScene;
        Transform.ForceInvalidate();
        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            // Scale is divided per axis: a world scale of 2 under a parent scale of 4 gives a
            // local scale of 0.5.
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        bool now = activeSelf && (parent == null || parent.activeInHierarchy);
        if (now != activeInHierarchy) Runtime.ChangeActivation(this, now);
    }

    /// <summary>
    /// A parent scale of nearly zero returns the world scale undivided, which avoids infinity or
    /// NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// Matches direct children one path part at a time, inactive ones included. The first match is
    /// final: if two children are called "Desk" and only the second holds "Drawer", "Desk/Drawer"
    /// gives null.
    /// </summary>
    public GameObject? FindChild(string path)
    {
        var g = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in g.children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            g = next;
        }
        return g;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type) => Runtime.AddComponent(this, type, awake: true);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The recursion repeats this test at each level, so an inactive child hides its whole
        // branch; a component's Enabled flag is not considered.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Appends parent before children and never clears the list, so a caller reusing one must empty
    /// it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var c in children) c.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object and ignores activation.
        for (var g = this; g != null; g = g.Parent)
        {
            var f = g.GetComponent<T>();
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Calls a method by name on every component of this object. See <see cref="Messages"/>.</summary>
    public bool SendMessage(string method) => Messages.Send(this, method);

    /// <summary>Like <see cref="SendMessage(string)"/>, but a missing receiver is not logged.</summary>
    public bool SendMessageIfHandled(string method) => Messages.Send(this, method, RequireReceiver.No);

    public bool SendMessage<T>(string method, T arg, bool requireReceiver = true) =>
        Messages.Send(this, method, arg, requireReceiver);

    public override string ToString() => Path;
}
