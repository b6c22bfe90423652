/*
 * Runs a real room while the save file refuses to open, and checks that its bytes on disk survive.
 * A seed store first writes Level 9 into a fresh temp folder; the game then starts on that folder
 * with an opener that throws for the save file and passes other paths on. The walkthrough is
 * played, the game is disposed, and only then are the file, the folder and the log examined.
 */
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>Progress that cannot be saved: the saved file is left as it is, play goes on, and the player is told once.</summary>
public class SaveProblemTests
{
    [Fact]
    public void An_unreadable_save_with_Level_9_still_holds_9_after_a_room_is_played_and_the_player_is_told_once()
    {
        var data = Path.Combine(Path.GetTempPath(), "roomlock-unreadable-" + Guid.NewGuid().ToString("N"));
        try
        {
            var seed = PrefsStore.Open(data);
            seed.SetInt("Level", 9);
            seed.SetInt("rteSessions", 4);
            seed.Flush();
            var main = Path.Combine(data, PrefsStore.FileName);
            var bytes = File.ReadAllBytes(main);

                // The save file refuses to open, as one owned by another user with no read permission does.
            Stream Open(string p) => Path.GetFileName(p) == PrefsStore.FileName
                ? throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.")
                : File.OpenRead(p);
            // Declared outside the using block because the error lines are counted after the game
            // is disposed.
            Log log;
            using (var game = HeadlessGame.Start(new HarnessOptions { DataDir = data, OpenPrefsFile = Open }))
            {
                log = game.Log;
                Assert.True(game.LoadScene("Level_01"), string.Join("\n", game.Log.Lines));
                game.Step();
                var quick = game.Instance<QuickMessage>()!;
                Assert.True(quick.IsVisible);
                Assert.Contains("progress cannot be saved", quick.Info!.Text);
                Assert.Contains("cannot be read (no permission)", quick.Info.Text);
                Assert.True(game.Prefs.SaveProblemShown);

                var entry = game.Content.BuildList.Single(b => b.Name == "Level_01");
                var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)));
                Assert.True(player.Done, player.Message);
                Assert.Equal(3, game.Prefs.GetInt("Level"));   // this run's progress, in memory
                game.StepSeconds(3f);
            }

            // Compared after disposal, so a write made while the game shuts down would show up
            // here too.
            Assert.Equal(bytes, File.ReadAllBytes(main));
            // This store opens without the refusing opener: the disk still says 9, although the
            // run's memory had reached 3.
            Assert.Equal(9, PrefsStore.Open(data).GetInt("Level"));
            // The save file must be the sole entry, so no temporary or backup copy may stay beside
            // it.
            Assert.Equal(new[] { PrefsStore.FileName }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
            var errors = log.Lines.Where(l => l.StartsWith("ERROR: prefs", StringComparison.Ordinal)).ToArray();
            Assert.Contains(main, Assert.Single(errors));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
