using System.Numerics;
using Roomlock.Desktop.Input;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Desktop.Ads;

/// <summary>
/// One break in progress: it runs for <see cref="Seconds"/> and then counts as watched, or ends early
/// when the player closes it. Its answer is given exactly once.
/// </summary>
public sealed class RewardBreak
{
    private readonly Action<bool> done;

    public RewardBreak(string roomName, float seconds, Action<bool> done, string? title = null)
    {
        RoomName = roomName;
        Title = title ?? roomName.Replace('_', ' ');
        Seconds = seconds;
        this.done = done;
    }

    public string RoomName { get; }
    /// <summary>The room as the player knows it ("Mansion · room 1").</summary>
    public string Title { get; }
    public float Seconds { get; }
    public float Elapsed { get; private set; }
    public bool Over { get; private set; }
    public bool? Completed { get; private set; }

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(Seconds - Elapsed - 1e-4f));

    public float Progress => Math.Clamp(Elapsed / Seconds, 0f, 1f);

    public void Tick(float dt)
    {
        if (Over) return;
        Elapsed += Math.Max(dt, 0f);
        if (Elapsed >= Seconds) Finish(true);
    }

    public void Close() => Finish(false);

    private void Finish(bool completed)
    {
        if (Over) return;
        Over = true;
        Completed = completed;
        done(completed);
    }

    /// <summary>The close button's rectangle in engine screen pixels (bottom-left origin): top right, left of the countdown.</summary>
    public static Rect CloseButton(int width, int height)
    {
        float s = UiScale(width, height);
        float w = 190 * s, h = 56 * s, margin = 28 * s;
        return new Rect(width - margin - 64 * s - 16 * s - w, height - margin - h, w, h);
    }

    /// <summary>The countdown ring's centre and radius (engine screen pixels).</summary>
    public static (Vector2 Centre, float Radius) Countdown(int width, int height)
    {
        float s = UiScale(width, height);
        float r = 32 * s, margin = 28 * s;
        return (new Vector2(width - margin - r, height - margin - 28 * s), r);
    }

    /// <summary>The overlay's size factor: 1 at 1280×720, following the shorter side's share.</summary>
    public static float UiScale(int width, int height) => Math.Max(0.5f, Math.Min(width / 1280f, height / 720f));
}

/// <summary>
/// The desktop's rewarded video: a break of <see cref="Seconds"/> seconds that flies through a room the
/// player has already finished (the latest one first, then the others in turn; the current room as it
/// was at its start while none is finished), drawn over the whole window with a countdown and a close
/// button. Watched to the end it is completed, closed early (button or Esc) it is not. The window does
/// not run the game while a break plays: the game behind it stands still.
/// </summary>
public sealed class RewardBreakProvider : IRewardedVideoSdk, IInputSink
{
    public const float DefaultSeconds = 15f;

    private readonly Func<Runtime> game;
    private readonly ContentLibrary? content;
    private int shown;
    private bool closePressed;

    public RewardBreakProvider(Func<Runtime> game, ContentLibrary? content, float seconds = DefaultSeconds, bool asksConsent = true)
    {
        this.game = game;
        this.content = content;
        Seconds = seconds;
        AsksConsent = asksConsent;
    }

    public bool AsksConsent { get; }

    public float Seconds { get; }
    public bool Consent { get; private set; }
    public RewardBreak? Current { get; private set; }
    /// <summary>The room of the break: a still copy of its scene in a world of its own.</summary>
    public Runtime? Room { get; private set; }
    public FlyThrough? Path { get; private set; }
    public bool Playing => Current is { Over: false };

    public void Initialize() => game().Log.Debug("Rewarded videos: desktop breaks of " + Seconds + " s");

    public void SetUserConsent(bool consent) => Consent = consent;

    public bool IsRewardedVideoAvailable() => !Playing && PickRoom() != null;

    /// <summary>The room to fly through: the latest finished room not being played, else the current room.</summary>
    public BuildEntry? PickRoom()
    {
        if (content == null) return null;
        var rt = game();
        var active = rt.Scenes.ActiveScene;
        int reached = SavedKeys.Of(rt).Level.GetInt();
        var finished = content.BuildList
            .Where(e => e.Index >= 1 && e.Index < reached && e.Name != active.Name && content.SceneFileExists(e))
            .OrderByDescending(e => e.Index).ToList();
        if (finished.Count > 0) return finished[shown % finished.Count];
        var current = content.BuildList.FirstOrDefault(e => e.Name == active.Name);
        return current != null && current.Index >= 1 && content.SceneFileExists(current) ? current : null;
    }

    public void ShowRewardedVideo(Action<bool> completed)
    {
        var rt = game();
        var entry = Playing ? null : PickRoom();
        if (entry == null || !Build(rt, entry))
        {
            rt.Log.Info("Rewarded video: no break to show");
            completed(false);
            return;
        }
        shown++;
        closePressed = false;
        rt.Log.Debug($"Rewarded video: a {Seconds:0} s break through {entry.Name}");
        Current = new RewardBreak(entry.Name, Seconds, watched =>
        {
            rt.Log.Debug("Rewarded video: " + (watched ? "watched to the end" : "closed early"));
            Room = null;
            Path = null;
            completed(watched);
        }, Chapters.Of(rt).RoomTitle(entry.Index));
        Place();
    }

    private bool Build(Runtime rt, BuildEntry entry)
    {
        var room = rt.Detached(new ManualClock(), rt.ScreenWidth, rt.ScreenHeight);
        room.Scenes.Source = content;
        if (!room.Scenes.LoadStill(entry)) return false;
        var main = Camera.Main(room);
        if (main == null)
        {
            rt.Log.Info($"Rewarded video: {entry.Name} has no main camera");
            return false;
        }
        // Only the room itself: no interface cameras over it.
        foreach (var c in room.RawComponentsOf(typeof(Camera)).ToList())
            if (c != main) c.Enabled = false;
        Room = room;
        Path = FlyThrough.Of(room, Seconds);
        return true;
    }

    /// <summary>Advances the break by a frame: the camera along its path, the countdown, the end.</summary>
    public void Tick(float dt)
    {
        if (!Playing) return;
        var b = Current!;
        b.Tick(dt);
        if (b.Over) return;
        Place();
    }

    private void Place()
    {
        if (Room == null || Path == null || Current == null) return;
        var rt = game();
        Room.SetScreenSize(rt.ScreenWidth, rt.ScreenHeight);
        var cam = Camera.Main(Room);
        if (cam == null) return;
        var pose = Path.At(Current.Elapsed);
        cam.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    // ---- input while a break plays ----

    private Rect CloseRect
    {
        get
        {
            var rt = game();
            return RewardBreak.CloseButton(rt.ScreenWidth, rt.ScreenHeight);
        }
    }

    public void PointerDown(int finger, Vector2 position)
    {
        if (finger == 0) closePressed = CloseRect.Contains(position);
    }

    public void PointerMove(int finger, Vector2 position) { }

    public void PointerUp(int finger, Vector2 position)
    {
        if (finger != 0) return;
        bool close = closePressed && CloseRect.Contains(position);
        closePressed = false;
        if (close && Playing) Current!.Close();
    }

    public void Character(char c) { }

    public void KeyDown(Key key)
    {
        if (key == Key.Escape && Playing) Current!.Close();
    }

    public void KeyUp(Key key) { }
}
