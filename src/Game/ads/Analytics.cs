using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The game's record of play, kept only with the player's consent: the consent itself, rooms finished,
/// hints used and video breaks watched. These are what the consent question says is recorded; add an
/// event here only together with a line in that question's text (content/prefabs/consent.json).
/// </summary>
public static class Analytics
{
    public const string LevelEvent = "LevelCompleted";
    public const string HintEvent = "HintUsed";
    public const string VideoBreakEvent = "VideoBreak";

    /// <summary>Sends one event to the host's analytics, when the player allowed it; nothing otherwise.</summary>
    public static void Record(Runtime rt, string name, params (string Key, string Value)[] data)
    {
        if (!AdsController.ConsentGiven(rt)) return;
        var analytics = AdsServices.Analytics(rt);
        if (analytics == null) return;
        if (data.Length == 0)
        {
            analytics.CustomEvent(name);
            return;
        }
        var values = new Dictionary<string, string>(data.Length, StringComparer.Ordinal);
        foreach (var (k, v) in data) values[k] = v;
        analytics.CustomEvent(name, values);
    }
}
