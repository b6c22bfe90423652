using System.Numerics;

namespace Roomlock.Engine;

/// <summary>Playback of one clip registered on an <see cref="Animation"/>, under a name.</summary>
public sealed class AnimationState
{
    private float length;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        length = clip.GetLength();
    }

    public string Name { get; }
    public AnimationClip Clip { get; private set; }

    /// <summary>Playback rate; 1 by default, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip (kept within one cycle for looping clips).</summary>
    public float Time { get; set; }

    /// <summary>True while the clip plays. Setting it starts or stops this clip alone.</summary>
    public bool Enabled { get; set; }

    public float Length => length;
    public WrapMode Wrap => Clip.Wrap;
    public float NormalizedTime => length > 0 ? Time / length : 0f;

    internal Animation.Binding[]? Bindings;

    internal void SetClip(AnimationClip clip)
    {
        Clip = clip;
        length = clip.GetLength();
        Bindings = null;
        Enabled = false;
        Time = 0;
    }
}

/// <summary>
/// Plays keyframed clips on its object and the object's children. The default <see cref="Clip"/> and the
/// extra <see cref="Clips"/> are registered under their names; <see cref="AddClip"/> registers more. Playing a
/// clip stops the others on this component. Clips advance in the frame call by the frame time times their
/// speed; a clip that plays once stops on its last frame and leaves the objects there.
/// </summary>
public sealed class Animation : Component
{
    public AnimationClip? Clip;
    public AnimationClip[] Clips = [];
    /// <summary>Play the default clip when the object is created or enabled.</summary>
    public bool PlayAutomatically;

    private Player? player;
    private bool playRequested;

    internal struct Binding
    {
        public GameObject? Target;
        public AnimationCurve Curve;
    }

    // Runtime state lives in one object that is not copied with the component: a copy rebuilds its own.
    private sealed class Player
    {
        public readonly Animation Owner;
        public readonly List<AnimationState> States = new();
        public readonly Dictionary<string, AnimationState> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<AnimationClip, Binding[]> Bound = new();
        public AnimationClip? SeenClip;
        public AnimationClip[]? SeenClips;
        public AnimationState? Default;

        public Player(Animation owner) => Owner = owner;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        var p = Ensure();
        if (p.Default == null)
        {
            Log.Error($"Animation on {GameObject.Path}: no default clip to play");
            return false;
        }
        Begin(p, p.Default);
        return true;
    }

    /// <summary>Plays the clip registered under that name from its start; false when there is none.</summary>
    public bool Play(string name)
    {
        var p = Ensure();
        if (name == null || !p.ByName.TryGetValue(name, out var s))
        {
            Log.Error($"Animation on {GameObject.Path}: no clip named '{name}'");
            return false;
        }
        Begin(p, s);
        return true;
    }

    /// <summary>Stops every clip; the objects stay where the last frame put them.</summary>
    public void Stop()
    {
        playRequested = true;
        var states = Ensure().States;
        for (int i = 0; i < states.Count; i++) Halt(states[i]);
    }

    public void Stop(string name)
    {
        if (name != null && Ensure().ByName.TryGetValue(name, out var s)) Halt(s);
    }

    public bool IsPlaying()
    {
        var states = Ensure().States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Enabled) return true;
        return false;
    }

    public bool IsPlaying(string name) => name != null && Ensure().ByName.TryGetValue(name, out var s) && s.Enabled;

    /// <summary>
    /// Registers a clip under a name, replacing what was there. Registering the clip already held under that
    /// name changes nothing (a playing clip keeps playing); a different clip takes over the name's state, stopped.
    /// </summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        Register(Ensure(), clip, name);
    }

    /// <summary>The state of the clip registered under that name, or null.</summary>
    public AnimationState? this[string name] =>
        name != null && Ensure().ByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Registered clip names, in registration order.</summary>
    public IEnumerable<string> ClipNames => Ensure().States.Select(s => s.Name);

    protected internal override void OnEnable()
    {
        playRequested = false;
        if (PlayAutomatically && Ensure().Default != null) Play();
    }

    protected internal override void Start()
    {
        // Code that adds the component sets its fields after it was enabled.
        if (PlayAutomatically && !playRequested && Ensure().Default != null) Play();
    }

    protected internal override void Update()
    {
        var p = Ensure();
        float dt = Runtime.Time.DeltaTime;
        var states = p.States;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled) Advance(p, s, dt);
        }
    }

    private Player Ensure()
    {
        var p = player;
        if (p == null || p.Owner != this)
        {
            var old = p;
            p = player = new Player(this);
            if (old != null)
            {
                // A copy of another component: keep its registrations, not its playback.
                foreach (var s in old.States)
                    Register(p, s.Clip, s.Name).Speed = s.Speed;
            }
        }
        if (!ReferenceEquals(p.SeenClips, Clips))
        {
            p.SeenClips = Clips;
            if (Clips != null)
                foreach (var c in Clips)
                    if (c != null) Register(p, c, c.Name ?? "");
        }
        if (!ReferenceEquals(p.SeenClip, Clip))
        {
            p.SeenClip = Clip;
            p.Default = Clip == null ? null : Register(p, Clip, Clip.Name ?? "");
        }
        return p;
    }

    private static AnimationState Register(Player p, AnimationClip clip, string name)
    {
        if (p.ByName.TryGetValue(name, out var s))
        {
            if (!ReferenceEquals(s.Clip, clip)) s.SetClip(clip);
            return s;
        }
        s = new AnimationState(name, clip);
        p.ByName[name] = s;
        p.States.Add(s);
        return s;
    }

    private void Begin(Player p, AnimationState s)
    {
        playRequested = true;
        var states = p.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i] != s) Halt(states[i]);
        s.Time = s.Speed < 0 ? s.Length : 0f;
        s.Enabled = true;
        s.Bindings ??= Bind(p, s.Clip);
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0;
    }

    private void Advance(Player p, AnimationState s, float dt)
    {
        float len = s.Length;
        float t = s.Time + dt * s.Speed;
        float at;
        bool done = false;
        switch (s.Clip.Wrap)
        {
            case WrapMode.Loop:
                t = len > 0 && float.IsFinite(t) ? Repeat(t, len) : 0f;
                at = t;
                break;
            case WrapMode.PingPong:
                t = len > 0 && float.IsFinite(t) ? Repeat(t, 2f * len) : 0f;
                at = t <= len ? t : 2f * len - t;
                break;
            default:
                if (float.IsNaN(t)) t = s.Speed < 0 ? 0f : len;
                if (t >= len && s.Speed >= 0) { t = len; done = true; }
                else if (t <= 0 && s.Speed < 0) { t = 0; done = true; }
                t = Math.Clamp(t, 0f, len);
                at = t;
                break;
        }
        s.Time = t;
        Sample(s.Bindings ??= Bind(p, s.Clip), at);
        if (done) s.Enabled = false;
    }

    private static float Repeat(float t, float len)
    {
        float r = t % len;
        if (r < 0) r += len;
        return r >= len ? 0f : r;
    }

    private static void Sample(Binding[] bindings, float t)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            var go = b.Target;
            if (go == null || go.IsDestroyed) continue;
            var keys = b.Curve.Keys;
            int lo = 0, hi = keys.Length - 1;
            float u = 0;
            if (t <= keys[0].T) hi = 0;
            else if (t >= keys[hi].T) lo = hi;
            else
            {
                // Narrow to keys[lo].T <= t < keys[hi].T.
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (keys[mid].T <= t) lo = mid;
                    else hi = mid;
                }
                u = (t - keys[lo].T) / (keys[hi].T - keys[lo].T);
            }
            var a = keys[lo].V;
            var c = keys[hi].V;
            var ka = keys[lo];
            var kc = keys[hi];
            switch (b.Curve.Property)
            {
                case AnimProperty.Position:
                    go.Transform.LocalPosition = Vector3.Lerp(V3(a), V3(c), u);
                    break;
                case AnimProperty.Scale:
                    go.Transform.LocalScale = Vector3.Lerp(V3(a), V3(c), u);
                    break;
                case AnimProperty.Rotation:
                    go.Transform.LocalRotation = hi == lo ? ka.Rotation : MathX.Nlerp(ka.Rotation, kc.Rotation, u);
                    break;
                case AnimProperty.Active:
                    go.SetActive(a[0] != 0);
                    break;
            }
        }
    }

    private static Vector3 V3(float[] v) => new(v[0], v[1], v[2]);

    private Binding[] Bind(Player p, AnimationClip clip)
    {
        if (p.Bound.TryGetValue(clip, out var done)) return done;
        var curves = clip.Curves ?? [];
        var result = new Binding[curves.Length];
        List<string>? missing = null;
        for (int i = 0; i < curves.Length; i++)
        {
            var c = curves[i];
            if (!Playable(c))
            {
                Log.Error($"Animation clip '{clip.Name}' on {GameObject.Path}: curve {i} has missing or short keys; skipped");
                continue;
            }
            string path = c.Path ?? "";
            var target = path.Length == 0 ? GameObject : GameObject.FindChild(path);
            if (target == null)
            {
                missing ??= new List<string>();
                if (!missing.Contains(path))
                {
                    missing.Add(path);
                    Log.Error($"Animation clip '{clip.Name}' on {GameObject.Path}: no child at path '{path}'; its curves are skipped");
                }
            }
            result[i] = new Binding { Target = target, Curve = c };
        }
        p.Bound[clip] = result;
        return result;
    }

    private static bool Playable(AnimationCurve? c)
    {
        if (c?.Keys == null || c.Keys.Length == 0 || !Enum.IsDefined(c.Property)) return false;
        int need = AnimationCurve.ValueCount(c.Property);
        foreach (var k in c.Keys)
            if (k?.V == null || k.V.Length < need) return false;
        return true;
    }
}
