using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>Every scene named in build.json has its scene file.</summary>
public sealed class BuildEntriesHaveTheirFiles : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        foreach (var e in content.Library.BuildList)
            if (!content.Library.SceneFileExists(e))
                problems.Add("build.json", e.Name, "file", $"scene file \"{e.File}\" not found");
    }
}

/// <summary>
/// Build indices and names are unique, and every room of the build list is one of the game's: a room of a
/// chapter (build.json's "chapters" give the play order) or a side room, which is reached from another room
/// and leads back to it. The main menu is build index 0.
/// </summary>
public sealed class BuildIndicesMatchTheSceneList : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        var seen = new Dictionary<int, string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var inChapters = content.Library.Chapters.SelectMany(c => c.Rooms).ToHashSet();
        foreach (var e in content.Library.BuildList)
        {
            if (seen.TryGetValue(e.Index, out var other))
                problems.Add("build.json", e.Name, "index", $"index {e.Index} is also \"{other}\"'s");
            else seen[e.Index] = e.Name;
            if (!names.Add(e.Name)) problems.Add("build.json", e.Name, "name", $"\"{e.Name}\" is listed twice");
            if (e.Index < 0) problems.Add("build.json", e.Name, "index", $"index {e.Index}: build indices start at 0 (the main menu)");
            if (e.Index == 0 || inChapters.Contains(e.Index)) continue;
            if (!content.Built.TryGetValue(e, out var scene) || scene.Items is not { } list) continue;
            if (!list.IsSideRoom)
                problems.Add("build.json", e.Name, "index", $"index {e.Index} is in no chapter: add it to its chapter's rooms in build.json where it is played (or make it a side room: its item list's ReturnScene)");
        }
    }
}

/// <summary>
/// The chapters name the build list's rooms: each chapter has a name of its own and at least one room, each
/// room is a build index the list has (not the main menu's), in one chapter only. A side room is in none.
/// </summary>
public sealed class ChaptersNameRoomsOfTheBuildList : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        var lib = content.Library;
        var chapterNames = new HashSet<string>(StringComparer.Ordinal);
        var placed = new Dictionary<int, string>();
        foreach (var c in lib.Chapters)
        {
            string at = "chapter " + c.Name;
            if (!chapterNames.Add(c.Name)) problems.Add("build.json", at, "name", $"two chapters are named \"{c.Name}\"");
            if (c.Rooms.Count == 0) problems.Add("build.json", at, "rooms", "the chapter has no rooms");
            foreach (int index in c.Rooms)
            {
                var e = lib.BuildList.FirstOrDefault(b => b.Index == index);
                if (e == null) problems.Add("build.json", at, "rooms", $"room {index} is not in the build list");
                else if (index == 0) problems.Add("build.json", at, "rooms", $"room 0 is the main menu (\"{e.Name}\"), no room of a chapter");
                else if (content.Built.TryGetValue(e, out var scene) && scene.Items is { IsSideRoom: true })
                    problems.Add("build.json", at, "rooms", $"room {index} (\"{e.Name}\") is a side room: it is reached from another room, not played in a chapter");
                if (placed.TryGetValue(index, out var first))
                    problems.Add("build.json", at, "rooms", $"room {index} is already a room of chapter {first}");
                else placed[index] = c.Name;
            }
        }
    }
}

/// <summary>A chapter that opens after another names a chapter before it (progress runs through the chapters in order).</summary>
public sealed class ChapterLocksNameAnEarlierChapter : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        var chapters = content.Library.Chapters;
        for (int i = 0; i < chapters.Count; i++)
        {
            var after = chapters[i].OpensAfter;
            if (string.IsNullOrEmpty(after)) continue;
            int at = -1;
            for (int j = 0; j < chapters.Count; j++)
                if (chapters[j].Name == after) { at = j; break; }
            if (at < 0) problems.Add("build.json", "chapter " + chapters[i].Name, "opensAfter", $"no chapter is named \"{after}\"");
            else if (at >= i) problems.Add("build.json", "chapter " + chapters[i].Name, "opensAfter", $"\"{after}\" comes after this chapter; a chapter opens after one played before it");
        }
    }
}

/// <summary>A chapter that ends in its end panel has that panel in its last room (the item list's TitaniumMenu).</summary>
public sealed class ChapterEndsHaveTheirPanel : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        foreach (var c in content.Library.Chapters)
        {
            if (!c.EndPanel || c.Rooms.Count == 0) continue;
            var e = content.Library.BuildList.FirstOrDefault(b => b.Index == c.Rooms[^1]);
            if (e == null || !content.Built.TryGetValue(e, out var scene) || scene.Items is not { } list) continue;
            if (list.TitaniumMenu == null)
                scene.Problem(problems, list.GameObject, $"{list.GetType().Name}.{nameof(ItemChain.TitaniumMenu)}",
                    $"the last room of chapter {c.Name}, which ends in its end panel: the room needs that panel");
        }
    }
}

/// <summary>The marks a room's finish writes or deletes are saved keys a room may name, and their range of rooms ahead is not empty.</summary>
public sealed class FinishMarksNameRoomKeys : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        foreach (var e in content.Library.BuildList)
            foreach (var m in e.Marks)
            {
                if (!SavedKeys.IsRoomKey(m.Key))
                    problems.Add("build.json", e.Name, "marks.key", $"\"{m.Key}\" is no mark a room may set ({string.Join(", ", SavedKeys.RoomKeyNames)})");
                if (m.MinAhead > m.MaxAhead)
                    problems.Add("build.json", e.Name, "marks", $"the mark \"{m.Key}\" asks for at least {m.MinAhead} and at most {m.MaxAhead} rooms ahead: never");
            }
    }
}
