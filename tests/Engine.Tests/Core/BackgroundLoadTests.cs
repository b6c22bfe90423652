/*
 * Checks scene loading with preparation on a worker: frames go on in the old scene, a later
 * request wins, and a failed load leaves the old scene in place. Start loads Main through an open
 * gate and then shuts it, so the next TryPrepare blocks until the test sets Gate. The test's own
 * thread steps the frames and so acts as the frame thread, and StepUntilSettled runs it until
 * nothing is pending or being prepared.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>Scene files read on a worker while frames go on, the new scene built on the frame's own thread.</summary>
public class BackgroundLoadTests
{
    /// <summary>The fixture library, with scene preparation held back until the test lets it go.</summary>
    private sealed class GatedSource(ContentLibrary lib) : ISceneSource
    {
        /// <summary>
        /// Once set it stays open until Reset, so one Set lets through both the waiting preparation
        /// and later ones.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly List<string> Prepared = new();
        /// <summary>
        /// Holds the thread of the latest TryPrepare call; the load in Start already fills it, so
        /// read it only after the load under test.
        /// </summary>
        public int? PreparingThread;

        public IReadOnlyList<BuildEntry> BuildList => lib.BuildList;

        public bool TryPrepare(BuildEntry entry, out object? prepared, out string? error)
        {
            PreparingThread = Environment.CurrentManagedThreadId;
            // The limit turns a forgotten Set into an error instead of a test run that hangs.
            if (!Gate.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the test never let the preparation go");
            lock (Prepared) Prepared.Add(entry.Name);
            return lib.TryPrepare(entry, out prepared, out error);
        }

        public IReadOnlyList<GameObject> Instantiate(object prepared, Runtime runtime, Scene scene) => lib.Instantiate(prepared, runtime, scene);
    }

    private static (Runtime Rt, GatedSource Source) Start()
    {
        var rt = new Runtime();
        var src = new GatedSource(Fixtures.Library());
        rt.Scenes.Source = src;
        // LoadNow goes through TryPrepare too, so the gate must be open for Main and shut only
        // afterwards.
        src.Gate.Set();
        Assert.True(rt.Scenes.LoadNow("Main"), string.Join("\n", rt.Log.Lines));
        src.Gate.Reset();
        rt.Scenes.PrepareInBackground = true;
        return (rt, src);
    }

    /// <summary>Steps frames until the scene manager has nothing left to do.</summary>
    private static int StepUntilSettled(Runtime rt)
    {
        for (int frames = 1; frames <= 2000; frames++)
        {
            rt.Step(0.016f);
            if (rt.Scenes.PendingLoad == null && !rt.Scenes.Preparing) return frames;
            // Step advances game time only; the worker needs real time. With 2000 frames of 5 ms
            // the wait ends after ten seconds or a little more.
            Thread.Sleep(5);
        }
        throw new TimeoutException("the load never finished");
    }

    [Fact]
    public void Frames_go_on_in_the_old_scene_until_the_file_is_ready_then_the_new_scene_is_built_on_the_frame_thread()
    {
        var (rt, src) = Start();
        int loadedOn = -1;
        var loaded = new List<string>();
        rt.Scenes.SceneLoaded += s => { loaded.Add(s.Name); loadedOn = Environment.CurrentManagedThreadId; };
        rt.Scenes.LoadScene("Second");
        for (int i = 0; i < 5; i++) rt.Step(0.016f);
        Assert.Equal("Main", rt.Scenes.ActiveScene.Name);
        Assert.NotNull(rt.Find("Logic"));
        Assert.Equal("Second", rt.Scenes.PendingLoad);
        Assert.True(rt.Scenes.Preparing);

        src.Gate.Set();
        StepUntilSettled(rt);
        Assert.Equal("Second", rt.Scenes.ActiveScene.Name);
        Assert.Null(rt.Find("Logic"));
        Assert.Equal(["Second"], loaded);
        Assert.Equal(Environment.CurrentManagedThreadId, loadedOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, src.PreparingThread);
    }

    [Fact]
    public void A_request_made_while_another_file_is_read_wins()
    {
        var (rt, src) = Start();
        var loaded = new List<string>();
        rt.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        rt.Scenes.LoadScene("Second");
        // This frame lets the preparation of Second begin, so that Kit is requested while it is
        // held at the gate.
        rt.Step(0.016f);
        rt.Scenes.LoadScene("Kit");
        rt.Step(0.016f);
        src.Gate.Set();
        StepUntilSettled(rt);
        Assert.Equal("Kit", rt.Scenes.ActiveScene.Name);
        Assert.Equal(["Kit"], loaded);
    }

    [Fact]
    public void A_file_that_fails_on_the_worker_is_reported_at_the_end_of_a_frame_and_the_old_scene_stays()
    {
        var (rt, src) = Start();
        SceneLoadFailure? failed = null;
        rt.Scenes.SceneLoadFailed += f => failed = f;
        rt.Scenes.LoadScene("Missing");
        src.Gate.Set();
        StepUntilSettled(rt);
        Assert.Equal("Main", rt.Scenes.ActiveScene.Name);
        Assert.NotNull(rt.Find("Logic"));
        Assert.NotNull(failed);
        Assert.Equal("Missing", failed!.Name);
        Assert.Contains("file not found", failed.Reason);
    }

    [Fact]
    public void Without_background_preparation_a_load_is_done_at_the_end_of_its_own_frame()
    {
        var (rt, src) = Start();
        rt.Scenes.PrepareInBackground = false;
        // Here the preparation runs inside Step on this thread, so a shut gate would block the
        // only thread that could open it.
        src.Gate.Set();
        rt.Scenes.LoadScene("Second");
        rt.Step(0.016f);
        Assert.Equal("Second", rt.Scenes.ActiveScene.Name);
        Assert.Equal(Environment.CurrentManagedThreadId, src.PreparingThread);
    }
}
