using System.Runtime.CompilerServices;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The way through the game as build.json's chapters give it: the rooms in play order, where a room leads,
/// which rooms end a chapter in its end panel, which offer hints, and how far the saved progress reaches.
/// <para>
/// The saved "Level" is a build index: the furthest scene the player may start. Its place in the play order
/// (<see cref="Rank"/>) is what the menu and the finish compare, so a room may sit at any build index: a
/// room appended to the build list and named in a chapter is played, unlocked and counted where its chapter
/// puts it. A chapter names its rooms by build index, so a room whose scene is not built yet keeps its place
/// (asking for it says it cannot be opened).
/// </para>
/// </summary>
public sealed class Chapters
{
    private static readonly ConditionalWeakTable<ISceneSource, Chapters> cache = new();
    private static readonly Chapters none = new([]);

    private readonly List<int> order = new();
    private readonly Dictionary<int, (Chapter Chapter, int Number)> byIndex = new();
    private readonly Dictionary<Chapter, List<int>> rooms = new(ReferenceEqualityComparer.Instance);

    private Chapters(IReadOnlyList<Chapter> chapters)
    {
        All = chapters;
        foreach (var c in chapters)
        {
            var own = new List<int>();
            rooms[c] = own;
            foreach (int index in c.Rooms)
            {
                // A room named twice keeps its first place (the content check says so).
                if (byIndex.ContainsKey(index)) continue;
                own.Add(index);
                byIndex[index] = (c, own.Count);
                order.Add(index);
            }
        }
    }

    /// <summary>The chapters of the runtime's build list (none without one).</summary>
    public static Chapters Of(Runtime rt)
    {
        var source = rt.Scenes.Source;
        return source == null ? none : cache.GetValue(source, s => new Chapters(s.Chapters));
    }

    /// <summary>The chapters in play order.</summary>
    public IReadOnlyList<Chapter> All { get; }

    /// <summary>The build index of every room of every chapter, in play order.</summary>
    public IReadOnlyList<int> Order => order;

    /// <summary>The room a new player starts in (the first of the play order), or -1 without chapters.</summary>
    public int FirstRoom => order.Count > 0 ? order[0] : -1;

    public int LastRoom => order.Count > 0 ? order[^1] : -1;

    public Chapter? ChapterOf(int buildIndex) => byIndex.TryGetValue(buildIndex, out var c) ? c.Chapter : null;

    /// <summary>The room's number in its chapter, from 1; 0 for a scene in no chapter.</summary>
    public int RoomNumber(int buildIndex) => byIndex.TryGetValue(buildIndex, out var c) ? c.Number : 0;

    public bool InPlayOrder(int buildIndex) => byIndex.ContainsKey(buildIndex);

    /// <summary>
    /// The build index's place in the play order: a room's position from 0; any other index ranks after every
    /// room of a lower index (a saved value beyond the last room ranks after it, one below the first with it).
    /// </summary>
    public int Rank(int buildIndex)
    {
        int at = order.IndexOf(buildIndex);
        if (at >= 0) return at;
        int below = 0;
        foreach (int i in order)
            if (i < buildIndex) below++;
        return below;
    }

    /// <summary>The room after this one in the play order (across chapters); -1 for the last and for a scene in no chapter.</summary>
    public int NextRoom(int buildIndex)
    {
        int at = order.IndexOf(buildIndex);
        return at >= 0 && at + 1 < order.Count ? order[at + 1] : -1;
    }

    /// <summary>The room is the last of a chapter that ends in its end panel: the player goes back to the main menu from there.</summary>
    public bool EndsChapter(int buildIndex) =>
        byIndex.TryGetValue(buildIndex, out var c) && c.Chapter.EndPanel && c.Number == rooms[c.Chapter].Count;

    /// <summary>The chapter after this one, or null.</summary>
    public Chapter? NextChapter(Chapter c)
    {
        for (int i = 0; i + 1 < All.Count; i++)
            if (ReferenceEquals(All[i], c)) return All[i + 1];
        return null;
    }

    public Chapter? Named(string name) => All.FirstOrDefault(c => c.Name == name);

    /// <summary>The chapter's rooms, by build index, in play order.</summary>
    public IReadOnlyList<int> RoomsOf(Chapter c) => rooms.TryGetValue(c, out var r) ? r : [];

    /// <summary>
    /// The HUD's hint button in this scene: not in the main menu (build index 0), not in a chapter that offers
    /// none; a scene in no chapter (the side room) offers them.
    /// </summary>
    public bool OffersHints(int buildIndex) => buildIndex != 0 && (ChapterOf(buildIndex)?.Hints ?? true);

    /// <summary>The room's place as the menu and the banner name it ("Mansion · room 3"; a one-room chapter by its name); null for a scene in no chapter.</summary>
    public string? RoomTitle(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var c)) return null;
        return rooms[c.Chapter].Count <= 1 ? c.Chapter.Name : $"{c.Chapter.Name} · room {c.Number}";
    }

    /// <summary>The chapter's card is open: it opens after no chapter, or every room of the one it opens after is finished.</summary>
    public bool IsOpen(Chapter c, int level)
    {
        if (string.IsNullOrEmpty(c.OpensAfter) || Named(c.OpensAfter) is not { } after) return true;
        var before = RoomsOf(after);
        return before.Count == 0 || Rank(level) > Rank(before[^1]);
    }

    /// <summary>Rooms of the chapter the player may start: those up to the furthest reached.</summary>
    public int Unlocked(Chapter c, int level)
    {
        int r = Rank(level);
        return RoomsOf(c).Count(i => Rank(i) <= r);
    }

    /// <summary>Rooms of the chapter the player has finished: those before the furthest reached.</summary>
    public int Finished(Chapter c, int level)
    {
        int r = Rank(level);
        return RoomsOf(c).Count(i => Rank(i) < r);
    }

    /// <summary>
    /// The room a saved "Level" starts: itself when it is a room of the play order, else the room ranked just
    /// before it (the first room for a value below every room); -1 without chapters.
    /// </summary>
    public int StartRoom(int level)
    {
        if (order.Count == 0) return -1;
        if (byIndex.ContainsKey(level)) return level;
        return order[Math.Clamp(Rank(level) - 1, 0, order.Count - 1)];
    }
}
