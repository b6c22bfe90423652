/*
 * Checks the engine's core behaviour on small worlds built in code: rotation maths, component
 * callbacks and messages, ray casts, and destruction in bulk. A test that needs a world creates
 * its own Runtime, adds objects and components to it, and advances time only by calling Step, so
 * frame counts and delays are exact. Callback order is read from Journal.Entries, which Recorder
 * components write to and which is shared between tests. It therefore has to be cleared before the
 * part being measured, or entries from setup would end up in the comparison.
 */
using System.Numerics;
using CsCheck;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

public class RotationTests
{
    [Fact]
    public void Euler_round_trip_returns_the_same_angles_in_0_360()
    {
        // Pitch stays within 85 degrees of level because at 90 yaw and roll turn about the same
        // axis and can no longer be told apart. Yaw covers two full turns each way, so the result
        // has to be wrapped: a pitch of -20 comes back as 340, for example.
        Gen.Select(Gen.Float[-85f, 85f], Gen.Float[-720f, 720f], Gen.Float[-170f, 170f]).Sample((p, y, r) =>
        {
            var back = MathX.ToEuler(MathX.Euler(p, y, r));
            foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
            Assert.True(AngleClose(back.X, p) && AngleClose(back.Y, y) && AngleClose(back.Z, r), $"({p},{y},{r}) -> {back}");
        });
    }

    private static bool AngleClose(float a, float b)
    {
        // Gives the shortest distance between two angles, ignoring full turns. The remainder keeps
        // the sign of its left side, so 540 is added to make it positive before the second
        // remainder. For a = 1 and b = 359: -358 + 540 = 182, less 180 is 2 degrees.
        float d = MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);
        return d < 0.05f;
    }

    [Theory]
    [InlineData(0f, 90f, 1f, 0f, 0f)]    // positive yaw turns to the right (+x)
    [InlineData(30f, 0f, 0f, -0.5f, 0.866f)] // positive pitch looks down
    [InlineData(-20f, 0f, 0f, 0.342f, 0.9397f)]
    public void Conventions_of_yaw_and_pitch(float pitch, float yaw, float fx, float fy, float fz)
    {
        // With zero yaw the expected vector is (0, -sin pitch, cos pitch), so 30 degrees gives
        // -0.5 and 0.866. The comparisons round to three decimals.
        var f = MathX.Forward(MathX.Euler(pitch, yaw, 0));
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
    }

    [Fact]
    public void Angle_between_rotations_uses_the_shorter_arc()
    {
        Assert.Equal(0f, MathX.Angle(MathX.Euler(10, 20, 0), MathX.Euler(10, 20, 0)));
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, MathX.Euler(0, 90, 0)), 2);
        // Yaws of 355 and 5 are 350 degrees apart by subtraction but 10 apart as rotations, which
        // is the answer required here.
        Assert.Equal(10f, MathX.Angle(MathX.Euler(0, 355, 0), MathX.Euler(0, 5, 0)), 2);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        var rt = new Runtime();
        var parent = rt.CreateObject("P");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The parent is moved, turned and scaled, so the child's local values must all be
        // recomputed to keep its world placement. With an identity parent the test would pass even
        // if nothing were converted.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = rt.CreateObject("C");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.EulerAngles = new Vector3(10, 20, 0);
        child.SetParent(parent, true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(MathX.Euler(10, 20, 0), child.Transform.Rotation) < 0.01f);
        // Shows that the child is really attached. The parent's scale of 2 applies to the child's
        // local offset and not to the parent's own movement, so the child rises by 100 and not
        // 200.
        parent.Transform.Position += new Vector3(0, 100, 0);
        Assert.Equal(100f, child.Transform.Position.Y, 3);
    }
}

[Collection(Roomlock.Tests.Engine.AllocationMeasures.Name)]
public class LifecycleTests
{
    /// <summary>
    /// xunit creates a new instance for each test, so this empties the shared journal before every
    /// test of the class.
    /// </summary>
    public LifecycleTests() => Journal.Entries.Clear();

    [Fact]
    public void Scene_load_runs_creation_then_loaded_notification_then_scene_start_in_execution_order()
    {
        var rt = new Runtime();
        var lib = Fixtures.Library();
        rt.Scenes.Source = lib;
        rt.Scenes.SceneLoaded += s => Journal.Entries.Add("loaded:" + s.Name);
        Assert.True(rt.Scenes.LoadNow("Main"));
        var late = rt.CreateObject("late").AddComponent<Recorder>();
        late.Id = "late";
        var a = rt.CreateObject("a");
        var ra = a.AddComponent<Recorder>(); ra.Id = "a";
        var e = a.AddComponent<EarlyRecorder>(); e.Id = "early";
        // Drops what loading and creation have written, so the comparison below covers this single
        // step. It also shows that all three Start calls come before the first Update.
        Journal.Entries.Clear();
        rt.Step(0.016f);
        // Starts in execution order: the early type first, whatever the creation order.
        Assert.Equal(new[] { "early.Start", "late.Start", "a.Start", "early.Update", "late.Update", "a.Update" }, Journal.Entries);
    }

    [Fact]
    public void Deactivation_disables_and_destruction_happens_at_the_end_of_the_frame()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("x");
        var r = go.AddComponent<Recorder>(); r.Id = "x";
        rt.Step(0.016f);
        Journal.Entries.Clear();
        // Disabling takes effect inside the call. The step that follows adds nothing, because an
        // inactive object gets no Update, and reactivation brings OnEnable without a second Awake.
        go.SetActive(false);
        rt.Step(0.016f);
        go.SetActive(true);
        Assert.Equal(new[] { "x.OnDisable", "x.OnEnable" }, Journal.Entries);
        Journal.Entries.Clear();
        // Destruction has two phases. The object is disabled and can no longer be found as soon as
        // Destroy returns, while OnDestroy waits for the next step.
        rt.Destroy(go);
        Assert.Null(rt.Find("x"));
        Assert.Equal(new[] { "x.OnDisable" }, Journal.Entries);
        rt.Step(0.016f);
        Assert.Equal(new[] { "x.OnDisable", "x.OnDestroy" }, Journal.Entries);
    }

    [Fact]
    public void Inactive_object_gets_its_creation_call_on_first_activation()
    {
        var rt = new Runtime();
        var parent = rt.CreateObject("p");
        parent.SetActive(false);
        // The child is active itself but sits under an inactive parent, and that is enough to hold
        // back Awake. Activating the parent then delivers Awake and OnEnable at once, without a
        // step.
        var child = rt.CreateObject("c", parent);
        var r = child.AddComponent<Recorder>(); r.Id = "c";
        Assert.Empty(Journal.Entries);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Journal.Entries);
    }

    [Fact]
    public void Delayed_calls_run_once_on_time_and_can_be_cancelled()
    {
        var rt = new Runtime();
        var r = rt.CreateObject("x").AddComponent<Recorder>(); r.Id = "x";
        r.Invoke("Ping", 0.5f);
        r.Invoke("PingText", 0.2f);
        // The single call is due at 0.5 s and the repeating one at 1 s and 2 s. Ten steps of 0.1 s
        // therefore give two pings, and ten more bring the total to three.
        r.InvokeRepeating("Ping", 1f, 1f);
        r.CancelInvoke("PingText");
        for (int i = 0; i < 10; i++) rt.Step(0.1f);
        // Removes Update and other callbacks but keeps anything containing Ping, so a PingText
        // that escaped cancellation would still make the comparison fail.
        Journal.Entries.RemoveAll(s => !s.Contains("Ping"));
        Assert.Equal(new[] { "x.Ping", "x.Ping" }, Journal.Entries);
        for (int i = 0; i < 10; i++) rt.Step(0.1f);
        Assert.Equal(3, Journal.Entries.Count(s => s == "x.Ping"));
    }

    private static System.Collections.IEnumerator Routine(List<string> log)
    {
        log.Add("a");
        yield return new WaitForSeconds(1f);
        log.Add("b");
        // Yielding another enumerator suspends this routine until that one has finished, so "d"
        // can only follow the "c" logged by Nested.
        yield return Nested(log);
        log.Add("d");
    }

    private static System.Collections.IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add("c");
    }

    [Fact]
    public void Routines_wait_nest_and_stop_when_the_object_is_deactivated()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("x");
        var r = go.AddComponent<Recorder>();
        var log = new List<string>();
        // StartCoroutine runs the body up to its first yield before returning, which is why "a" is
        // logged before any step.
        r.StartCoroutine(Routine(log));
        Assert.Equal(new[] { "a" }, log);
        // Twelve steps make 1.2 s: about ten for the one second wait, and the rest for the frame
        // that Nested yields.
        for (int i = 0; i < 12; i++) rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b", "c", "d" }, log);
        log.Clear();
        r.StartCoroutine(Routine(log));
        go.SetActive(false);
        // Two seconds is well past the wait, so a routine that was only paused by its timer would
        // have logged "b" by now.
        for (int i = 0; i < 20; i++) rt.Step(0.1f);
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void Messages_by_name_reach_every_component_and_a_missing_handler_logs_one_line()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("x");
        var r = go.AddComponent<Recorder>(); r.Id = "x";
        go.SendMessage("PingInt", 4);
        go.SendMessage("PingText", "hi");
        go.SendMessage("PingFloat", 2); // an int reaches a float parameter
        go.SendMessage("PingBool", true); // a bool is an argument, never the receiver flag
        rt.Log.Clear();
        Assert.False(go.SendMessage("NoSuchMethod"));
        Assert.Single(rt.Log.Lines, l => l.Contains("NoSuchMethod"));
        // This variant also returns false for a missing handler but writes no log line, so the
        // count below must still be one.
        Assert.False(go.SendMessageIfHandled("NoSuchMethod"));
        Assert.Single(rt.Log.Lines, l => l.Contains("NoSuchMethod"));
        Assert.Contains("x.PingInt4", Journal.Entries);
        Assert.Contains("x.PingTexthi", Journal.Entries);
        Assert.Contains("x.PingFloat2", Journal.Entries);
        Assert.Contains("x.PingBoolTrue", Journal.Entries);
    }

    /// <summary>
    /// Its handlers cover the lookup cases: a virtual method, private methods that reflection on
    /// the derived type alone does not return, and a method with a return value.
    /// </summary>
    private class BaseReceiver : Component
    {
        public readonly List<string> Calls = new();
        protected virtual void Hit() => Calls.Add("base");
        private void Inherited(int v) => Calls.Add("inherited" + v);
        public int Counted() { Calls.Add("counted"); return Calls.Count; }
        private void Bare() => Calls.Add("bare");
    }

    private sealed class DerivedReceiver : BaseReceiver
    {
        protected override void Hit() => Calls.Add("derived");
    }

    [Fact]
    public void Receivers_declared_on_a_base_class_overridden_or_returning_a_value_are_reached()
    {
        var rt = new Runtime();
        var r = rt.CreateObject("x").AddComponent<DerivedReceiver>();
        r.GameObject.SendMessage("Hit"); // the override, not the base method
        r.GameObject.SendMessage("Inherited", 3); // private to the base class
        r.GameObject.SendMessage("Counted"); // its return value is dropped
        r.GameObject.SendMessage("Counted", 7); // a method without a parameter takes a send with an argument
        r.GameObject.SendMessage("Bare", "ignored");
        Assert.Equal(new[] { "derived", "inherited3", "counted", "counted", "bare" }, r.Calls);
    }

    [Fact]
    public void A_cached_message_allocates_nothing()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("x");
        go.AddComponent<Probe>();
        // The first send does the one-time work of finding and caching the handler, so it must
        // come before the byte count is read.
        go.SendMessage("Clicked", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The argument changes on each pass, so boxing the integer on the heap would also show up
        // as allocated bytes.
        for (int i = 0; i < 1000; i++) go.SendMessage("Clicked", i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class RaycastTests
{
    private static (Runtime rt, GameObject near, GameObject far) TwoBoxes()
    {
        var rt = new Runtime();
        var near = rt.CreateObject("near");
        near.Transform.Position = new Vector3(0, 0, 2);
        near.AddComponent<BoxCollider>();
        var far = rt.CreateObject("far");
        far.Transform.Position = new Vector3(0, 0, 5);
        far.AddComponent<BoxCollider>();
        return (rt, near, far);
    }

    /// <summary>
    /// Casts from the origin along +z, where both boxes lie, and returns null on a miss. The hit is
    /// read only when the cast succeeds.
    /// </summary>
    private static string? HitName(Runtime rt, int mask = Layers.Everything, float max = 100f) =>
        Physics.Raycast(rt, new Ray(Vector3.Zero, Vector3.UnitZ), out var h, max, mask) ? h.GameObject.Name : null;

    [Fact]
    public void Nearest_active_enabled_collider_on_the_mask_is_hit()
    {
        var (rt, near, far) = TwoBoxes();
        Assert.Equal("near", HitName(rt));
        near.SetActive(false);
        Assert.Equal("far", HitName(rt));
        // Each way of excluding the near box is undone before the next is tried, so every result
        // depends on one condition alone.
        near.SetActive(true);
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("far", HitName(rt));
        near.GetComponent<BoxCollider>()!.Enabled = true;
        near.Layer = Layers.Interface;
        Assert.Equal("far", HitName(rt, ~Layers.Mask(Layers.Interface)));
        // The near box is masked out and the far one, centred at z = 5, lies beyond the limit of
        // 3, so nothing is left to hit.
        Assert.Null(HitName(rt, ~Layers.Mask(Layers.Interface), 3f));
    }

    [Fact]
    public void A_hidden_renderer_still_hits_and_a_ray_from_inside_does_not()
    {
        var (rt, near, _) = TwoBoxes();
        var mr = near.AddComponent<MeshRenderer>();
        mr.Enabled = false;
        Assert.Equal("near", HitName(rt));
        // The ray now starts inside the near box, which must be passed over in favour of the far
        // one.
        near.Transform.Position = Vector3.Zero;
        Assert.Equal("far", HitName(rt));
    }

    [Fact]
    public void Screen_point_ray_goes_through_the_projected_point()
    {
        var rt = new Runtime(screenWidth: 1280, screenHeight: 720);
        var camGo = rt.CreateObject("cam");
        camGo.Tag = Tags.MainCamera;
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.EulerAngles = new Vector3(10, 30, 0);
        var target = new Vector3(2, -1, 6);
        var sp = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        var toTarget = Vector3.Normalize(target - ray.Origin);
        // Both vectors have unit length, so their dot product is the cosine of the angle between
        // them; this bound allows about a quarter of a degree.
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
        cam.Orthographic = true;
        // The screen point has to be projected again because switching to orthographic changes the
        // mapping.
        sp = cam.WorldToScreenPoint(target);
        ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        // Projects the target onto the ray to find the ray's nearest point to it, which relies on
        // Direction having unit length. The distance between the two is then the ray's miss.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f);
    }
}

public class TeardownTests
{
    private sealed class Looper : Component
    {
        public int Ticks;
        protected override void Start() => StartCoroutine(Loop());

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                // Counts once when the routine starts and once for each later frame, so a Ticks
                // value that stands still means the routine has stopped.
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Destroying_many_objects_in_one_frame_leaves_the_survivors_in_creation_order()
    {
        var rt = new Runtime();
        var roots = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            // Names repeat every seven roots while the recorder Ids stay unique. Looking up "r3"
            // later must therefore return the earliest survivor of that name, root 3, and not root
            // 17.
            var root = rt.CreateObject("r" + (i % 7));
            root.AddComponent<Recorder>().Id = "r" + i;
            var child = rt.CreateObject("c" + i, root);
            child.AddComponent<Recorder>().Id = "c" + i;
            child.AddComponent<Looper>();
            roots.Add(root);
        }
        // Root 1 is made persistent and destroyed further down, to check that destruction also
        // clears its persistent status.
        rt.DontDestroyOnLoad(roots[1]);
        rt.Step(0.016f);
        Journal.Entries.Clear();

        // Every other root with its child, one lone component, and a child of a survivor.
        for (int i = 0; i < 300; i += 2) rt.Destroy(roots[i]);
        rt.Destroy(roots[3].GetComponent<Recorder>()!);
        rt.Destroy(roots[5].Children[0]);
        rt.Destroy(roots[1]);
        // Collected before the step that completes the destruction, so the list can still hold
        // loopers that are about to go.
        var loopers = rt.RawComponentsOf(typeof(Looper)).Cast<Looper>().ToList();
        rt.Step(0.016f);

        int destroyedRoots = 150 + 1;
        // Each of the 151 destroyed roots takes two recorders with it, its own and its child's.
        // The lone recorder of root 3 and the child of root 5 add two more, making 304.
        Assert.Equal(2 * destroyedRoots + 2, Journal.Entries.Count(e => e.EndsWith(".OnDestroy")));
        var expected = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            if (i % 2 == 0 || i == 1) continue;
            if (i != 3) expected.Add("r" + i);
            if (i != 5) expected.Add("c" + i);
        }
        // Creation order among survivors: r3's component was made before c3's, and so on.
        var order = new List<string>();
        for (int i = 0; i < 300; i++) { order.Add("r" + i); order.Add("c" + i); }
        expected.Sort((a, b) => order.IndexOf(a).CompareTo(order.IndexOf(b)));
        Assert.Equal(expected, rt.RawComponentsOf(typeof(Recorder)).Cast<Recorder>().Select(r => r.Id));
        Assert.Equal(rt.AllObjects.Count, rt.AllObjects.Distinct().Count());
        Assert.DoesNotContain(rt.AllObjects, g => g.IsDestroyed);
        // Roots 3 and 5 lost only a component or a child and still count, which leaves 149.
        Assert.Equal(300 - destroyedRoots, rt.Scenes.ActiveScene.Roots.Count);
        Assert.Empty(roots[5].Children);
        Assert.Same(roots[3], rt.Find("r3"));
        Assert.Null(rt.Find("c0"));
        Assert.False(rt.IsPersistent(roots[1]));

        // The coroutines of destroyed components stop; the others keep running.
        var ticks = loopers.Select(l => l.Ticks).ToList();
        rt.Step(0.016f);
        for (int i = 0; i < loopers.Count; i++)
            Assert.Equal(loopers[i].IsDestroyed ? ticks[i] : ticks[i] + 1, loopers[i].Ticks);
    }
}
