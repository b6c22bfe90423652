/*
 * Plays a fixed script against the running game and records what it finds. The script is a chain
 * of iterators: a yielded null only lets a frame pass, other text is a finding, and text starting
 * with the failure prefix ends the run. The host calls Tick once per frame and advances the game
 * after it, so a condition can only change between two yields. Helper iterators are re-yielded
 * item by item, which carries both their frames and their failures up to Tick.
 */
using System.Numerics;
using Roomlock.Desktop.Input;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Desktop.Ads;

/// <summary>
/// The rewarded hints played in the window, one frame at a time through the window's input routing:
/// with no hints left the HUD's hint button opens the free-hint offer and its video button starts a
/// break; a break closed early gives nothing; a break watched to the end adds one hint and asks at
/// once; after two watched breaks the offer has no video button. One report line per finding.
/// </summary>
public sealed class RewardsCheck
{
    private readonly Runtime rt;
    private readonly RewardBreakProvider rewards;
    /// <summary>
    /// Called again for each half of a press, so the event goes to the sink in use at that moment.
    /// </summary>
    private readonly Func<IInputSink> input;
    private readonly IEnumerator<string?> script;

    public RewardsCheck(Runtime rt, RewardBreakProvider rewards, Func<IInputSink> input)
    {
        this.rt = rt;
        this.rewards = rewards;
        this.input = input;
        // This runs none of the script; its first line executes on the first Tick.
        script = Run().GetEnumerator();
    }

    public List<string> Report { get; } = new();
    public string? Failure { get; private set; }
    public bool Done { get; private set; }
    /// <summary>Set for one frame halfway through the first watched break (the host saves a picture then).</summary>
    public bool PictureFrame { get; private set; }

    private const string Fail = "FAIL: ";

    /// <summary>Runs the script up to the next frame; false when it is over (see <see cref="Failure"/>).</summary>
    public bool Tick()
    {
        // Cleared before the script resumes, so a true set during one Tick lasts until the next.
        PictureFrame = false;
        if (Done) return false;
        if (!script.MoveNext()) { Done = true; return false; }
        var r = script.Current;
        // A failure is stored without its prefix and the script is never resumed, so callers of
        // the helpers need no check of their own after a failed wait.
        if (r != null && r.StartsWith(Fail, StringComparison.Ordinal))
        {
            Failure = r[Fail.Length..];
            Done = true;
            return false;
        }
        if (r != null) Note(r);
        return true;
    }

    private void Note(string line)
    {
        Report.Add(line);
        rt.Log.Info("Rewards check: " + line);
    }

    private bool Shown(string name) => rt.Find(name) is { } g && g.ActiveInHierarchy;
    /// <summary>
    /// With no Hints instance this gives -1, which fails the tests for 0 and for 1 alike.
    /// </summary>
    private int Balance => rt.Instance<Hints>()?.hints ?? -1;

    private IEnumerable<string?> Frames(float seconds)
    {
        // Time is counted in frames at 60 per second, rounded up: 2 seconds yields 120 times.
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 60); i++) yield return null;
    }

    private IEnumerable<string?> WaitFor(Func<bool> ok, float seconds, string what)
    {
        // The condition is tested before any frame is spent, so one that already holds costs
        // nothing. With 2 seconds, i runs from 0 to 120 and the failure comes at 121.
        for (int i = 0; !ok(); i++)
        {
            if (i > seconds * 60) { yield return Fail + what + $" did not come within {seconds:0.#} s"; yield break; }
            yield return null;
        }
    }

    private IEnumerable<string?> PressAt(Vector2 p)
    {
        // Press and release are a frame apart, so the game advances once with the pointer held
        // down.
        input().PointerDown(0, p);
        yield return null;
        input().PointerUp(0, p);
        yield return null;
    }

    private IEnumerable<string?> Press(string name)
    {
        var go = rt.Find(name);
        if (go == null || !go.ActiveInHierarchy || !RectLayout.TryGetScreenRect(go, out var r))
        {
            yield return Fail + $"\"{name}\" is not on the screen";
            yield break;
        }
        foreach (var x in PressAt(r.Center)) yield return x;
    }

    private IEnumerable<string?> OpenOfferAndStart()
    {
        foreach (var x in Press("HintButton")) yield return x;
        foreach (var x in WaitFor(() => Shown("FreeHintOffer"), 2, "the free-hint offer")) yield return x;
        if (!Shown("FreeHint-Video")) { yield return Fail + "the free-hint offer has no video button"; yield break; }
        foreach (var x in Press("FreeHint-Watch")) yield return x;
        foreach (var x in WaitFor(() => rewards.Playing, 2, "the break")) yield return x;
        if (!rewards.Playing) yield break;
        yield return $"the break plays ({rewards.Current!.RoomName}, {rewards.Seconds:0} s)";
    }

    private IEnumerable<string?> Run()
    {
        foreach (var x in WaitFor(() => rt.Instance<Hints>() != null && rt.Instance<CanvasGame>() != null && rt.Instance<RewardedHints>() != null, 2, "the HUD and the hint balance"))
            yield return x;
        foreach (var x in WaitFor(() => Shown("HintButton"), 3, "the hint button")) yield return x;
        // Starts from a known zero: the later tests for exactly 0 and 1 count from here.
        rt.Instance<Hints>()!.hints = 0;
        yield return "no hints left";

        // Closed early: nothing.
        foreach (var x in OpenOfferAndStart()) yield return x;
        foreach (var x in Frames(2)) yield return x;
        // Sampled with the break already running; one more second of frames must leave it exactly
        // equal.
        double gameTime = rt.Time.GameTime;
        foreach (var x in Frames(1)) yield return x;
        if (rt.Time.GameTime != gameTime) { yield return Fail + "the game ran behind the break"; yield break; }
        // The position is computed from the screen size, not looked up by object name as in Press.
        var close = RewardBreak.CloseButton(rt.ScreenWidth, rt.ScreenHeight).Center;
        foreach (var x in PressAt(close)) yield return x;
        if (rewards.Playing) { yield return Fail + "the close button did not end the break"; yield break; }
        // Leaves a second for a late reward or question to appear before testing that there is
        // none.
        foreach (var x in Frames(1)) yield return x;
        if (Balance != 0 || Shown("UseHint")) { yield return Fail + $"a break closed early gave something (balance {Balance})"; yield break; }
        yield return "closed early: no hint, no question";

        // Each round must begin and end at balance 0: the break raises it to 1 and answering yes
        // spends it, so the next press on the hint button brings the offer again.
        for (int round = 1; round <= 2; round++)
        {
            foreach (var x in OpenOfferAndStart()) yield return x;
            var b = rewards.Current!;
            for (int i = 0; rewards.Playing; i++)
            {
                // Allows 3 seconds beyond the break's length; a 10-second break fails after frame
                // 780.
                if (i > (b.Seconds + 3) * 60) { yield return Fail + "the break did not end by itself"; yield break; }
                // Seconds * 30 is half the frames at 60 per second: frame 300 for a 10-second
                // break.
                PictureFrame = round == 1 && i == (int)(b.Seconds * 30);
                yield return null;
            }
            foreach (var x in WaitFor(() => Shown("UseHint"), 1, "the use-hint question after the break")) yield return x;
            if (Balance != 1) { yield return Fail + $"a watched break left the balance at {Balance}, not 1"; yield break; }
            var text = rt.Instance<CanvasGame>()!.useHintRequesterText?.Text ?? "";
            yield return $"watched to the end: balance 1, the question \"{text.Split('\n')[0]}\" at once";
            foreach (var x in Frames(0.6f)) yield return x;
            foreach (var x in Press("UseHint-Yes")) yield return x;
            // If the object or component is missing, cam stays null and the wait below reports it
            // as a hint that did not come.
            var cam = rt.Find("_Scripts")?.GetComponent<Camera_Move>();
            foreach (var x in WaitFor(() => cam != null && cam.hint, 3, "the hint")) yield return x;
            if (Balance != 0) { yield return Fail + $"the hint left the balance at {Balance}"; yield break; }
            yield return "the hint is shown";
            // The hint view has to be left through its back button, since the next round and the
            // final offer test both start from the hint button.
            foreach (var x in WaitFor(() => Shown("BackButton"), 6, "the back button after the hint")) yield return x;
            foreach (var x in Press("BackButton")) yield return x;
            foreach (var x in WaitFor(() => Shown("HintButton"), 6, "the hint button back")) yield return x;
        }

        foreach (var x in Press("HintButton")) yield return x;
        foreach (var x in WaitFor(() => Shown("FreeHintOffer"), 2, "the free-hint offer")) yield return x;
        if (Shown("FreeHint-Video")) { yield return Fail + "after two watched breaks the offer still has its video button"; yield break; }
        yield return "after two watched breaks: the offer has no video button";
    }
}
