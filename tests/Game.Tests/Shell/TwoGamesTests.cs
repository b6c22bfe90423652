using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>
/// Two games in one process, each on a thread of its own and at the same time, as the test projects run
/// them: each reads its own single instances, writes its own log and keeps its own saves.
/// </summary>
public class TwoGamesTests
{
    /// <summary>Reads the single instances as the game's components do, every frame, and says so in the log now and then.</summary>
    public sealed class InstanceProbe : GameComponent
    {
        public int Seen;
        public int Foreign;
        private int frames;

        protected override void Update()
        {
            foreach (Component? c in new Component?[] { Hints.instance, CanvasGame.instance, RequesterController.instance, QuickMessage.instance })
            {
                if (c == null) continue;
                Seen++;
                if (c.Runtime != Runtime) Foreign++;
            }
            if (frames++ % 30 == 0) Log.Info("Probe: " + Name);
        }
    }

    private sealed record Run(string Scene, HeadlessGame Game, InstanceProbe Probe, WalkthroughPlayer Player, int Thread);

    [Fact]
    public void Two_games_on_two_threads_keep_their_logs_singletons_and_saves_apart()
    {
        string[] scenes = ["Level_01", "Prison"];
        var runs = new Run?[scenes.Length];
        var failures = new Exception?[scenes.Length];
        using var together = new Barrier(scenes.Length);
        var threads = scenes.Select((scene, i) => new Thread(() =>
        {
            try
            {
                var game = HeadlessGame.Start();
                Assert.True(game.LoadScene(scene), string.Join("\n", game.Log.Lines));
                var probeObject = game.Runtime.CreateObject("Probe-" + scene);
                game.Runtime.DontDestroyOnLoad(probeObject);
                var probe = probeObject.AddComponent<InstanceProbe>();
                var entry = game.Content.BuildList.Single(b => b.Name == scene);
                var walkthrough = Walkthrough.Load(Walkthrough.FileFor(game.Content, entry));
                together.SignalAndWait(); // both scenes are up: from here the two games play at once
                var player = game.Play(walkthrough);
                runs[i] = new Run(scene, game, probe, player, Environment.CurrentManagedThreadId);
            }
            catch (Exception ex)
            {
                failures[i] = ex;
                together.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        try
        {
            foreach (var f in failures)
                if (f != null) throw new Xunit.Sdk.XunitException("a game failed on its thread: " + f);
            var (a, b) = (runs[0]!, runs[1]!);
            Assert.NotEqual(a.Thread, b.Thread);
            foreach (var (run, other) in new[] { (a, b), (b, a) })
            {
                Assert.True(run.Player.Done, $"{run.Scene}: {run.Player.Message}");
                // Its components saw its own single instances, and saw them every frame.
                Assert.True(run.Probe.Seen > 100, $"{run.Scene}: the probe saw {run.Probe.Seen} instances");
                Assert.Equal(0, run.Probe.Foreign);
                Assert.Same(run.Game.Runtime, run.Game.Instance<Hints>()!.Runtime);
                Assert.NotSame(run.Game.Instance<CanvasGame>(), other.Game.Instance<CanvasGame>());
                // Its log holds its own lines and none of the other game's.
                Assert.Contains("Probe: Probe-" + run.Scene, run.Game.Log.Lines);
                Assert.DoesNotContain(run.Game.Log.Lines, l => l.Contains("Probe-" + other.Scene, StringComparison.Ordinal));
            }
            // Each kept its own saves: the Prison's progress is in its game only, the first room's in its own.
            Assert.True(b.Game.Prefs.HasKey("WasInPrison") || b.Game.Prefs.HasKey("Gadget_number"));
            Assert.False(a.Game.Prefs.HasKey("WasInPrison") || a.Game.Prefs.HasKey("Gadget_number"));
            Assert.Equal(3, a.Game.Prefs.GetInt("Level"));
            Assert.NotEqual(3, b.Game.Prefs.GetInt("Level", -1));
        }
        finally
        {
            foreach (var r in runs) r?.Game.Dispose();
        }
    }
}
