using System.Collections;

namespace Roomlock.Engine;

/// <summary>
/// Orders the lifecycle calls of a component type within a scene: lower values run first, for creation,
/// scene start and frame calls alike. Types without the attribute have order 0; equal orders run in the
/// order the objects were created (file order within a scene).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour attached to an object. Lifecycle: <see cref="Awake"/> when the object is first active,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops being so,
/// <see cref="Start"/> once before the first <see cref="Update"/>, <see cref="OnDestroy"/> at destruction.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal bool enabledCalled;
    internal int order;
    internal long seq;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;

    /// <summary>The log of this component's runtime: <c>Log.Info(...)</c> inside a component writes there.</summary>
    protected Log Log => GameObject.Runtime.Log;

    /// <summary>The saved preferences of this component's runtime: <c>PlayerPrefs.GetInt(...)</c> inside a component reads them.</summary>
    protected Storage.PlayerPrefs PlayerPrefs => GameObject.Runtime.Prefs;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Runtime.ComponentEnabledChanged(this);
        }
    }

    internal void InitEnabled(bool v) => enabled = v;

    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Calls this component's own method by name after a delay in game seconds.</summary>
    public void Invoke(string method, float delay) => Runtime.Timers.Invoke(this, method, delay, -1f);

    public void InvokeRepeating(string method, float delay, float interval) =>
        Runtime.Timers.Invoke(this, method, delay, Math.Max(interval, 0.0001f));

    public void CancelInvoke() => Runtime.Timers.Cancel(this, null);
    public void CancelInvoke(string method) => Runtime.Timers.Cancel(this, method);
    public bool IsInvoking(string method) => Runtime.Timers.IsInvoking(this, method);

    /// <summary>Starts a timed routine; it stops when its object is destroyed or deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine c) => Runtime.Coroutines.Stop(c);
    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    /// <summary>Finds an active object by name across the loaded scene and the persistent objects.</summary>
    public GameObject? Find(string name) => Runtime.Find(name);

    public void Destroy(GameObject go) => Runtime.Destroy(go);
    public void Destroy(Component c) => Runtime.Destroy(c);

    public override string ToString() => $"{GameObject?.Path}#{GetType().Name}";
}
