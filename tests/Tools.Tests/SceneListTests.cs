/*
 * Pins the shipped build.json by flattening its build list, chapters and progress marks into
 * strings and comparing them, in order, with literal expectations, so a moved or renamed room
 * fails here.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Tools;

/// <summary>The shipped build list and chapters are the game's scene list: what the menu, the progress and the chapter ends rely on.</summary>
public class SceneListTests
{
    [Fact]
    public void The_shipped_build_list_is_the_games_scene_list()
    {
        var lib = new ContentLibrary(ContentLibrary.Locate(AppContext.BaseDirectory)!, Roomlock.Game.GameTypes.Registry());
        string[] mansion = Enumerable.Range(1, 12).Select(i => $"Level_{i:00}").ToArray();
        string[] horror = ["Level_A1", "Level_A2", "Level_A4", "Level_A5", "Level_A6", "Level_A7", "Level_A8"];
        // Position gives the index: Main 0, Tutorial 1, Level_01 to Level_12 2 to 13, Level_A1 to
        // Level_A8 14 to 20, Prison 21. Level_A3 comes last at 22, outside the Horror run.
        var expected = new[] { "Main", "Tutorial" }.Concat(mansion).Concat(horror).Append("Prison").Append("Level_A3")
            .Select((name, index) => $"{index} {name}");
        Assert.Equal(expected, lib.BuildList.Select(e => $"{e.Index} {e.Name}"));
        Assert.Equal(["main"], lib.BuildList[0].Aliases);

        // A chapter with no predecessor prints "-". The second argument of Range is a count, so
        // Range(14, 7) below means rooms 14 to 20.
        var chapters = lib.Chapters.Select(c => $"{c.Name} [{string.Join(", ", c.Rooms)}] after {c.OpensAfter ?? "-"} panel {c.EndPanel} hints {c.Hints}");
        Assert.Equal([
            "Tutorial [1] after - panel False hints False",
            $"Mansion [{string.Join(", ", Enumerable.Range(2, 12))}] after - panel True hints True",
            $"Horror [{string.Join(", ", Enumerable.Range(14, 7))}] after Mansion panel True hints True",
            "Prison [21] after Horror panel False hints True",
        ], chapters);

        // The int.MinValue and int.MaxValue bounds stand for a range left open on that side.
        var marks = lib.BuildList.Where(e => e.Marks.Count > 0).Select(e => $"{e.Name}: " + string.Join(", ", e.Marks.Select(m => $"{(m.Delete ? "delete" : "set")} {m.Key} {m.MinAhead}..{m.MaxAhead}")));
        Assert.Equal([
            $"Level_A2: delete BreackLevels 2..{int.MaxValue}",
            $"Level_A7: set FirsPL {int.MinValue}..0",
            $"Level_A8: set Prison {int.MinValue}..{int.MaxValue}, delete FirsPL {int.MinValue}..{int.MaxValue}",
        ], marks);
    }
}
