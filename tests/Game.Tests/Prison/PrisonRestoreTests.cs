/*
 * Plays the Prison walkthrough once, noting at its moments what was seen and which save was
 * current, then starts the chapter from each different save and compares the two views as text.
 * PrisonPlay.Reference fills `saves` with one directory per save, and PrisonPlay.Restored turns
 * such a directory into its view.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Game;

/// <summary>The promise of the Prison's saves, kept on the real chapter played by its walkthrough.</summary>
public sealed class PrisonRestoreTests
{
    [Fact]
    public void After_every_step_a_Prison_rebuilt_from_the_saves_alone_looks_as_the_player_left_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "roomlock-prison-ref-" + Guid.NewGuid().ToString("N"));
        var saves = new Dictionary<string, string>();
        try
        {
            var (moments, player) = PrisonPlay.Reference(data, saves);
            Assert.True(player.Done, player.Message);
            Assert.True(saves.Count >= 30, $"only {saves.Count} different saves along the walkthrough");
            // Restored once per different save, since several moments can share one.
            var restored = saves.ToDictionary(p => p.Key, p => PrisonPlay.Restored(p.Value));
            int compared = 0;
            // Moments with an empty view are not compared; the count at the end keeps the test
            // from passing on too few.
            foreach (var m in moments.Where(m => m.Seen.Length > 0))
            {
                compared++;
                var back = restored[m.Saved];
                if (back == m.Seen) continue;
                // Sets of lines serve the message alone: the comparison above is of the exact
                // text.
                var live = m.Seen.Split('\n').ToHashSet();
                var rest = back.Split('\n').ToHashSet();
                Assert.Fail($"after {m.StepsDone} steps (saved {m.Saved}) the restored Prison differs:\n" +
                    "only live:\n  " + string.Join("\n  ", live.Except(rest).Take(12)) + "\nonly restored:\n  " + string.Join("\n  ", rest.Except(live).Take(12)));
            }
            Assert.True(compared > 150, $"only {compared} resting moments were compared");
        }
        finally
        {
            foreach (var d in saves.Values.Append(data))
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
