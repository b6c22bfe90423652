using System.Numerics;
using System.Reflection;

namespace Roomlock.Engine;

/// <summary>A subsystem ticked by the runtime every frame (input before the frame calls, tweens after).</summary>
public interface IFrameSystem
{
    /// <summary>Negative: runs before the components' frame calls; zero or positive: after them.</summary>
    int Order { get; }
    void Tick(Runtime runtime, float dt);
}

/// <summary>
/// The engine's world and frame loop. One frame (<see cref="Step"/>) runs, in this order:
/// time advance; systems with negative order (input and gestures); pending scene-start calls;
/// frame calls in execution order; delayed calls; timed routines; systems with order ≥ 0 (tweens,
/// animation, particles); end-of-frame destruction; a requested scene load; end-of-frame hooks
/// (the preference flush).
/// </summary>
public sealed class Runtime
{
    private readonly List<GameObject> objects = new();
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly List<Component> updaters = new();
    private bool updatersDirty;
    private List<Component> pendingStart = new();
    private List<Component>? spareStart = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<GameObject> persistent = new();
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly List<Action> endOfFrame = new();
    private readonly Stack<List<Component>> activationLists = new();
    private static readonly Comparison<Component> compareOrder = CompareOrder;
    private long seqCounter;
    private static readonly Dictionary<Type, bool> overridesUpdate = new();

    /// <param name="log">the host's log; a runtime made without one keeps its own, holding its lines (tests, checks)</param>
    /// <param name="types">the component types its content may name; the engine's own when null</param>
    public Runtime(IClock? clock = null, int screenWidth = 1280, int screenHeight = 720, Log? log = null, TypeRegistry? types = null)
    {
        Log = log ?? new Log { Capture = true };
        Types = types ?? TypeRegistry.EngineOnly;
        Time = new FrameTime(clock ?? new ManualClock());
        Timers = new Timers(this);
        Coroutines = new Coroutines(this);
        Scenes = new SceneManager(this);
        Prefs = new Storage.PlayerPrefs(this);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>
    /// A second world beside this one, for showing a scene's objects; it writes to this runtime's log and
    /// knows its types. Build its scene with <see cref="SceneManager.LoadStill"/>.
    /// </summary>
    public Runtime Detached(IClock? clock, int screenWidth, int screenHeight) => new(clock, screenWidth, screenHeight, Log, Types);

    /// <summary>Where this runtime's lines go: the host's log, shared with nothing else in the process.</summary>
    public Log Log { get; }

    /// <summary>The component types by class name (the content's "type" and the game's look-ups by name).</summary>
    public TypeRegistry Types { get; }

    /// <summary>The saved preferences of this runtime (the store its host attached).</summary>
    public Storage.PlayerPrefs Prefs { get; }

    public FrameTime Time { get; }
    public Timers Timers { get; }
    public Coroutines Coroutines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Window size in pixels, set by the host.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public event Action<int, int>? ScreenResized;

    /// <summary>Global listener volume in [0, 1].</summary>
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>
    /// Services by type: what the host provides (preferences, audio, platform) and the runtime's
    /// single-instance components (<see cref="Instance{T}"/>).
    /// </summary>
    public ServiceMap Services { get; } = new();

    /// <summary>This runtime's single-instance component of a class (its <c>instance</c>), or null.</summary>
    public T? Instance<T>() where T : Component => Services.Get<T>();

    /// <summary>Makes <paramref name="component"/> this runtime's instance of its class; null empties the place.</summary>
    public void SetInstance<T>(T? component) where T : Component => Services.Set(component);

    public IReadOnlyList<GameObject> AllObjects => objects;
    public IReadOnlyList<GameObject> PersistentRoots => persistent;

    /// <summary>A number larger than every one given before by this runtime (objects' and components' creation order).</summary>
    public long NextSeq() => ++seqCounter;

    /// <summary>Changes whenever an object is made, re-parented or removed (the drawing order of interfaces follows the hierarchy).</summary>
    public long HierarchyVersion { get; internal set; }

    private Stillness? stillness;

    /// <summary>Whether the world drawn now differs from before, and whether anything moves by itself (hosts that skip unchanged frames).</summary>
    public Stillness Stillness => stillness ??= new Stillness(this);

    /// <summary>The component types met so far (each type and its bases), and how many.</summary>
    internal IEnumerable<Type> ComponentTypes => byType.Keys;
    internal int ComponentTypeCount => byType.Count;

    /// <summary>A component that can start is waiting for its first frame.</summary>
    internal bool HasStartsWaiting
    {
        get
        {
            for (int i = 0; i < pendingStart.Count; i++)
                if (pendingStart[i].IsActiveAndEnabled && !pendingStart[i].started) return true;
            return false;
        }
    }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke(width, height);
    }

    // ---- systems and frame loop ----

    public T AddSystem<T>(T system) where T : IFrameSystem
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs once at the end of every frame.</summary>
    public void AddEndOfFrame(Action a) => endOfFrame.Add(a);

    public void Step(float dt)
    {
        Time.Advance(dt);
        int si = 0;
        for (; si < systems.Count && systems[si].Order < 0; si++) Tick(systems[si], dt);
        RunPendingStarts();
        RunUpdates();
        Timers.Run(Time.GameTime);
        Coroutines.Run(Time.GameTime);
        for (; si < systems.Count; si++) Tick(systems[si], dt);
        FlushDestroyed();
        Scenes.ProcessPendingLoad();
        foreach (var a in endOfFrame) a();
    }

    private void Tick(IFrameSystem s, float dt)
    {
        try { s.Tick(this, dt); }
        catch (Exception ex) { Log.Error($"System {s.GetType().Name} failed: {ex}"); }
    }

    internal void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts are run in execution order; a component that is not active and enabled waits. The batch
        // and the waiting list swap buffers, so frames with components waiting allocate nothing; a Start
        // that loads a scene runs this again and gets a list of its own.
        var batch = pendingStart;
        pendingStart = spareStart ?? new List<Component>();
        spareStart = null;
        batch.Sort(compareOrder);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.destroyed || c.started) continue;
            if (!c.IsActiveAndEnabled) { pendingStart.Add(c); continue; }
            c.started = true;
            Guard(c, "Start", static x => x.Start());
        }
        batch.Clear();
        spareStart = batch;
    }

    private void RunUpdates()
    {
        if (updatersDirty)
        {
            updaters.RemoveAll(c => c.destroyed);
            updaters.Sort(compareOrder);
            updatersDirty = false;
        }
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (!c.started || c.destroyed || !c.Enabled || !c.GameObject.activeInHierarchy) continue;
            try { c.Update(); }
            catch (Exception ex) { ReportException(c, "Update", ex); }
        }
    }

    private static int CompareOrder(Component a, Component b)
    {
        int o = a.order.CompareTo(b.order);
        return o != 0 ? o : a.seq.CompareTo(b.seq);
    }

    internal void ReportException(Component c, string where, Exception ex) =>
        Log.Error($"{c} {where} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    private static void Guard(Component c, string where, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { c.Runtime.ReportException(c, where, ex); }
    }

    // ---- objects ----

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name, parent?.Scene ?? Scenes.ActiveScene);
        if (parent != null) go.SetParent(parent, false);
        else RootAdded(go, go.scene);
        return go;
    }

    internal void Register(GameObject go)
    {
        HierarchyVersion++;
        objects.Add(go);
        if (!byName.TryGetValue(go.Name, out var list)) byName[go.Name] = list = new List<GameObject>(1);
        list.Add(go);
    }

    internal void Rename(GameObject go, string oldName, string newName)
    {
        if (byName.TryGetValue(oldName, out var list)) list.Remove(go);
        if (!byName.TryGetValue(newName, out list)) byName[newName] = list = new List<GameObject>(1);
        list.Add(go);
    }

    internal void RootAdded(GameObject go, Scene? scene)
    {
        if (IsPersistent(go)) return;
        go.scene = scene;
        // The object knows which roots list holds it: a scene of many roots is built in time linear in them.
        if (scene != null && go.listedIn != scene)
        {
            go.listedIn?.roots.Remove(go);
            scene.roots.Add(go);
            go.listedIn = scene;
        }
    }

    internal void RootRemoved(GameObject go)
    {
        if (go.listedIn != null)
        {
            go.listedIn.roots.Remove(go);
            go.listedIn = null;
        }
        if (persistent.Count > 0) persistent.Remove(go);
    }

    public bool IsPersistent(GameObject go) => persistent.Contains(go.Root);

    /// <summary>Keeps a root object (and its subtree) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Root;
        if (persistent.Contains(root)) return;
        root.listedIn?.roots.Remove(root);
        root.listedIn = null;
        root.scene = null;
        persistent.Add(root);
    }

    /// <summary>The first active, not destroyed object with that name (creation order), or null.</summary>
    public GameObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.ActiveInHierarchy) return g;
        }
        return null;
    }

    /// <summary>Every live object with that name, active or not.</summary>
    public IEnumerable<GameObject> FindAll(string name) =>
        byName.TryGetValue(name, out var list) ? list.Where(g => !g.destroyed) : Enumerable.Empty<GameObject>();

    /// <summary>The first object, active or not, at a path of names from a root ("Room/Desk/Drawer").</summary>
    public GameObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var g in FindAll(first))
        {
            if (g.Parent != null) continue;
            if (slash < 0) return g;
            var f = g.FindChild(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    public IReadOnlyList<T> ComponentsOf<T>() where T : Component
    {
        if (byType.TryGetValue(typeof(T), out var list)) return new TypedList<T>(list);
        return Array.Empty<T>();
    }

    /// <summary>Live components of a type (subclasses included), without copying.</summary>
    public List<Component> RawComponentsOf(Type t)
    {
        if (!byType.TryGetValue(t, out var list)) byType[t] = list = new List<Component>();
        return list;
    }

    internal Component AddComponent(GameObject go, Type type, bool awake)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(go, c, awake);
        return c;
    }

    internal void AttachComponent(GameObject go, Component c, bool awake)
    {
        var type = c.GetType();
        c.GameObject = go;
        c.order = OrderOf(type);
        c.seq = NextSeq();
        go.components.Add(c);
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType) RawComponentsOf(t).Add(c);
        if (OverridesUpdate(type)) { updaters.Add(c); updatersDirty = true; }
        if (awake && go.ActiveInHierarchy) AwakeAndEnable(c);
    }

    private static readonly Dictionary<Type, int> executionOrder = new();

    /// <summary>A type's execution order, read once: reading the attribute allocates, and scenes attach thousands.</summary>
    private static int OrderOf(Type t)
    {
        lock (executionOrder)
        {
            if (!executionOrder.TryGetValue(t, out var o))
                executionOrder[t] = o = t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;
            return o;
        }
    }

    private static bool OverridesUpdate(Type t)
    {
        lock (overridesUpdate)
        {
            if (overridesUpdate.TryGetValue(t, out var v)) return v;
            var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Component);
            overridesUpdate[t] = v;
            return v;
        }
    }

    internal void AwakeAndEnable(Component c)
    {
        if (c.destroyed || c.GameObject.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, "Awake", static x => x.Awake());
            if (c.destroyed || c.GameObject.destroyed) return;
            pendingStart.Add(c);
        }
        if (c.Enabled && !c.enabledCalled && c.GameObject.ActiveInHierarchy)
        {
            c.enabledCalled = true;
            Guard(c, "OnEnable", static x => x.OnEnable());
        }
    }

    /// <summary>Creation and enable calls for a freshly built subtree, in execution order.</summary>
    internal void AwakeTree(IEnumerable<GameObject> roots)
    {
        var list = new List<Component>();
        foreach (var r in roots) Collect(r, list);
        list.Sort(CompareOrder);
        foreach (var c in list)
            if (c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    private static void Collect(GameObject g, List<Component> into)
    {
        into.AddRange(g.components);
        foreach (var ch in g.ChildList) Collect(ch, into);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c.destroyed) return;
        if (c.Enabled) AwakeAndEnable(c);
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    internal void ChangeActivation(GameObject go, bool active)
    {
        go.SetActiveInHierarchyFlag(active);
        if (active)
        {
            // Activation is on the frame path (animated active keys, planes toggled around drags):
            // reuse lists, one per nesting level, since enable calls may activate further objects.
            var list = activationLists.Count > 0 ? activationLists.Pop() : new List<Component>();
            CollectActivating(go, list);
            list.Sort(compareOrder);
            foreach (var c in list) AwakeAndEnable(c);
            list.Clear();
            activationLists.Push(list);
        }
        else
        {
            PropagateInactive(go);
        }
    }

    private static void CollectActivating(GameObject g, List<Component> into)
    {
        into.AddRange(g.components);
        foreach (var ch in g.ChildList)
        {
            bool a = ch.ActiveSelf;
            if (a != ch.activeInHierarchy) ch.SetActiveInHierarchyFlag(a);
            if (a) CollectActivating(ch, into);
        }
    }

    private void PropagateInactive(GameObject g)
    {
        g.SetActiveInHierarchyFlag(false);
        foreach (var c in g.components)
        {
            if (c.enabledCalled)
            {
                c.enabledCalled = false;
                Guard(c, "OnDisable", static x => x.OnDisable());
            }
        }
        Coroutines.StopFor(g);
        foreach (var ch in g.ChildList)
            if (ch.activeInHierarchy) PropagateInactive(ch);
    }

    /// <summary>Destroys an object and its subtree at the end of the frame; from now on it is not found or called.</summary>
    public void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        MarkDestroyed(go);
        destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.destroyed) return;
        destroyComponents.Add(c);
        c.destroyed = true;
    }

    private void MarkDestroyed(GameObject go)
    {
        if (go.ActiveInHierarchy)
        {
            foreach (var c in go.components)
                if (c.enabledCalled) { c.enabledCalled = false; Guard(c, "OnDisable", static x => x.OnDisable()); }
        }
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var ch in go.ChildList) MarkDestroyed(ch);
    }

    /// <summary>
    /// Runs the destruction of everything marked so far. Each object and component gets its calls one by
    /// one; the runtime's lists drop them in one sweep per list touched, so tearing down a scene of n
    /// objects costs time in proportion to n.
    /// </summary>
    public void FlushDestroyed()
    {
        if (destroyComponents.Count == 0 && destroyQueue.Count == 0) return;
        if (destroyComponents.Count > 0)
        {
            var cs = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in cs)
            {
                FinishComponent(c, callDisable: true);
                c.GameObject.components.Remove(c);
            }
        }
        if (destroyQueue.Count > 0)
        {
            var gs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var g in gs) FinishTree(g);
        }
        Coroutines.StopForDestroyed();
        foreach (var t in sweepTypes)
            if (byType.TryGetValue(t, out var l)) l.RemoveAll(IsDestroyedComponent);
        sweepTypes.Clear();
        foreach (var n in sweepNames)
            if (byName.TryGetValue(n, out var l)) l.RemoveAll(IsDestroyedObject);
        sweepNames.Clear();
        if (sweepObjects)
        {
            objects.RemoveAll(IsDestroyedObject);
            persistent.RemoveAll(IsDestroyedObject);
            sweepObjects = false;
        }
        foreach (var sc in sweepScenes) sc.roots.RemoveAll(IsDestroyedObject);
        sweepScenes.Clear();
        updatersDirty = true;
    }

    private readonly HashSet<Type> sweepTypes = new();
    private readonly HashSet<string> sweepNames = new(StringComparer.Ordinal);
    private readonly HashSet<Scene> sweepScenes = new();
    private bool sweepObjects;
    private static readonly Predicate<Component> IsDestroyedComponent = static c => c.destroyed;
    private static readonly Predicate<GameObject> IsDestroyedObject = static g => g.destroyed;

    /// <summary>A component's last calls; its entries in the type lists go in the sweep.</summary>
    private void FinishComponent(Component c, bool callDisable)
    {
        if (callDisable && c.enabledCalled)
        {
            c.enabledCalled = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
        if (c.awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType) sweepTypes.Add(t);
    }

    private void FinishTree(GameObject g)
    {
        foreach (var ch in g.ChildList.ToArray()) FinishTree(ch);
        foreach (var c in g.components.ToArray()) FinishComponent(c, callDisable: false);
        g.components.Clear();
        if (g.Parent != null && !g.Parent.destroyed) g.Parent.ChildList.Remove(g);
        HierarchyVersion++;
        if (g.Parent == null && g.scene != null) sweepScenes.Add(g.scene);
        sweepObjects = true;
        sweepNames.Add(g.Name);
    }

    /// <summary>Destroys every non-persistent root at once (scene change).</summary>
    internal void DestroyScene(Scene scene)
    {
        foreach (var r in scene.roots.ToArray()) Destroy(r);
        FlushDestroyed();
        pendingStart.RemoveAll(c => c.destroyed);
    }

    /// <summary>Copies a template object: the whole subtree with its components; references inside the copy point into the copy.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src) ObjectCloner.CopyFields(src, (Component)pair.Value, map);
        if (parent != null) copy.SetParent(parent, false);
        else RootAdded(copy, Scenes.ActiveScene);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        if (parent == null && template.Parent != null)
        {
            copy.Transform.Position = template.Transform.Position;
            copy.Transform.Rotation = template.Transform.Rotation;
        }
        if (copy.ActiveInHierarchy) AwakeTree(new[] { copy });
        return copy;
    }

    private GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var go = new GameObject(this, src.Name, Scenes.ActiveScene);
        map[src] = go;
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        if (!src.ActiveSelf) go.SetActive(false);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.InitEnabled(c.Enabled);
            map[c] = nc;
            AttachComponent(go, nc, awake: false);
        }
        foreach (var ch in src.ChildList)
        {
            if (ch.destroyed) continue;
            var cc = CloneTree(ch, map);
            cc.SetParent(go, false);
            cc.Transform.LocalPosition = ch.Transform.LocalPosition;
            cc.Transform.LocalRotation = ch.Transform.LocalRotation;
            cc.Transform.LocalScale = ch.Transform.LocalScale;
        }
        return go;
    }

    private sealed class TypedList<T>(List<Component> inner) : IReadOnlyList<T> where T : Component
    {
        public T this[int index] => (T)inner[index];
        public int Count => inner.Count;

        public IEnumerator<T> GetEnumerator()
        {
            foreach (var c in inner) yield return (T)c;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Services by type, of one runtime.</summary>
public sealed class ServiceMap
{
    private readonly Dictionary<Type, object> map = new();

    /// <summary>Sets the service of type <typeparamref name="T"/>; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) map.Remove(typeof(T));
        else map[typeof(T)] = service;
    }

    public T? Get<T>() where T : class => map.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public object? Get(Type type) => map.GetValueOrDefault(type);
}

internal static class VectorExt
{
    public static Vector3 XYZ(this Vector4 v) => new(v.X, v.Y, v.Z);
}
