using System.Diagnostics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Tests.Game;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The windowless game killed in the middle of the Prison: its saves survive, never go back, the restart
/// stands where the player stood (the saved jump point), and the chapter plays on.
/// </summary>
public sealed class PrisonKillTests
{
    private const int Kills = 5;

    [Fact]
    public void Killed_at_random_moments_the_Prison_keeps_its_progress_and_the_restored_chapter_plays_on_to_the_end()
    {
        using var tmp = new TempDir();
        var (reference, refPlayer) = PrisonPlay.Reference(Path.Combine(tmp.Path, "reference"));
        Assert.True(refPlayer.Done, refPlayer.Message);
        // A saved state outside this set would be a mixture of two moments, which the walkthrough
        // itself never produces.
        var reachable = reference.Select(m => m.Saved).ToHashSet();
        string final = reference[^1].Saved;

        // One uninterrupted run measures how long the process takes to play the chapter.
        var whole = Stopwatch.StartNew();
        var (exit, output) = Play(Path.Combine(tmp.Path, "whole"), killAfterMs: null, watch: null);
        whole.Stop();
        Assert.True(exit == 0, output);

        // The seed differs from run to run and is put in the failure messages, so a failing kill
        // time can be worked out again.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        for (int k = 0; k < Kills; k++)
        {
            var dir = Path.Combine(tmp.Path, "kill" + k);
            // The kill falls between 25% and 95% of the measured time: for a run of 4,000 ms,
            // between 1,000 and 3,800 ms.
            int at = (int)(whole.ElapsedMilliseconds * (0.25 + 0.7 * rng.NextDouble()));
            string why = $"kill {k} after {at} ms (seed {seed})";
            // Starts below any real rank, so the first save seen is accepted.
            int lastRank = -1;
            var ranks = new List<int>();
            // The result is not looked at: the run normally ends by the kill, but it may also
            // finish first, and the checks below hold for both.
            Play(dir, at, () =>
            {
                var rank = RankOf(dir, why);
                if (rank == null) return;
                Assert.True(rank >= lastRank, $"{why}: the saved progress went back from {lastRank} to {rank}");
                lastRank = rank.Value;
                ranks.Add(rank.Value);
            });

            if (!File.Exists(Path.Combine(dir, PrefsStore.FileName))) continue; // killed before the first save
            // The checks work on a copy, because opening and resuming may write to the folder.
            var copy = PrisonPlay.CopyOf(dir);
            Log.Clear();
            string saved = PrisonPlay.Progress(copy);
            Assert.DoesNotContain(Log.Lines, l => l.Contains("damaged", StringComparison.OrdinalIgnoreCase));
            Assert.Empty(Directory.GetFiles(copy, "*.damaged-*"));
            Assert.True(reachable.Contains(saved), $"{why}: saved a state the walkthrough never passes through: {saved}");
            // The last look at the folder may be slightly older than the kill, so the final rank
            // may be higher than the last one seen but not lower.
            Assert.True(PrisonPlay.Rank(PrefsStore.Open(copy)) >= lastRank, $"{why}: the progress after the kill is behind what was saved before it");

            // Resume fails unless the restarted game stands at the jump point saved with this progress.
            var (done, message) = PrisonPlay.Resume(copy, reference);
            Assert.True(done, $"{why}: the restored Prison did not play on: {message}");
            // The store is opened afresh, so the end state is compared as it was saved, not as it
            // stood in memory.
            Assert.Equal(final, PrisonPlay.Progress(PrefsStore.Open(copy)));
        }
    }

    /// <summary>The rank of the saved progress as a restarted game would read it, or null before the first save.</summary>
    private static int? RankOf(string dir, string why)
    {
        if (!File.Exists(Path.Combine(dir, PrefsStore.FileName))) return null;
        var copy = PrisonPlay.CopyOf(dir);
        try
        {
            // Checked again in the copy, because the game keeps writing while the files are copied
            // and the save may not have been caught.
            if (!File.Exists(Path.Combine(copy, PrefsStore.FileName))) return null;
            var store = PrefsStore.Open(copy);
            Assert.Empty(Directory.GetFiles(copy, "*.damaged-*"));
            return PrisonPlay.Rank(store);
        }
        finally
        {
            // A copy that cannot be deleted now does not matter to the test. It must not hide an
            // assertion that failed above.
            try { Directory.Delete(copy, true); } catch (IOException) { }
        }
    }

    /// <summary>Plays the Prison's walkthrough in the windowless game; kills it after the given time, watching its saves meanwhile.</summary>
    private static (int Exit, string Output) Play(string dataDir, int? killAfterMs, Action? watch)
    {
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { GameProcess.Dll, "--scene", "Prison", "--walkthrough", "--headless", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on pool threads, possibly at once, and StringBuilder
        // is not made for that, hence the lock.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.ElapsedMilliseconds < 60_000)
        {
            if (killAfterMs != null && clock.ElapsedMilliseconds >= killAfterMs)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (-1, output.ToString());
            }
            watch?.Invoke();
            // The pause sets how closely the saves are watched and also how exactly the kill time
            // is met.
            Thread.Sleep(15);
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the Prison's walkthrough did not finish within a minute\n" + output);
        }
        // The process has already ended; this call without a timeout also waits until the
        // redirected output has been read to its end.
        p.WaitForExit();
        return (p.ExitCode, output.ToString());
    }
}
