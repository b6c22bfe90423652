using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>Records lifecycle calls of test components in one shared journal.</summary>
/// <summary>
/// What the recording components saw, one list per thread: test classes run in parallel, and a game's
/// frame calls its components on the thread that steps it.
/// </summary>
public static class Journal
{
    private static readonly ThreadLocal<List<string>> entries = new(() => new List<string>());
    public static List<string> Entries => entries.Value!;
}

public sealed class ProbeItem
{
    public string Name = "";
    public GameObject? Target;
}

public sealed class Probe : Component
{
    public int Count;
    public GameObject? Other;
    public Camera? Cam;
    public ProbeItem[] Items = Array.Empty<ProbeItem>();
    public MethodBinding Click;
    public int Clicks;
    public int LastArg;

    public void Clicked(int arg)
    {
        Clicks++;
        LastArg = arg;
    }
}

public class Recorder : Component
{
    /// <summary>
    /// Set by the test after AddComponent, so an Awake that runs during the add is logged before
    /// the id is known.
    /// </summary>
    public string Id = "";
    protected override void Awake() => Journal.Entries.Add(Id + ".Awake");
    protected override void OnEnable() => Journal.Entries.Add(Id + ".OnEnable");
    protected override void Start() => Journal.Entries.Add(Id + ".Start");
    protected override void Update() => Journal.Entries.Add(Id + ".Update");
    protected override void OnDisable() => Journal.Entries.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Journal.Entries.Add(Id + ".OnDestroy");

    public void Ping() => Journal.Entries.Add(Id + ".Ping");
    public void PingInt(int v) => Journal.Entries.Add(Id + ".PingInt" + v);
    public void PingBool(bool b) => Journal.Entries.Add(Id + ".PingBool" + b);
    public void PingText(string s) => Journal.Entries.Add(Id + ".PingText" + s);
    public void PingFloat(float f) => Journal.Entries.Add(Id + ".PingFloat" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

[ExecutionOrder(-50)]
public sealed class EarlyRecorder : Recorder { }

public static class Fixtures
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    /// <summary>The engine's component types and the tests' own.</summary>
    public static readonly TypeRegistry Types = new(typeof(Probe).Assembly);

    public static ContentLibrary Library() => new(Root, Types);
}
