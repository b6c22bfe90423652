using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Desktop.Ads;

/// <summary>
/// The rewarded-video providers a desktop build can use, by name. The environment variable
/// <see cref="Variable"/> picks one ("break", the default: the fly-through breaks; "none": no videos, the
/// free-hint offer then shows only its close button). Another provider is added with <see cref="Register"/>.
/// The table is the program's, not a game's: what a provider makes goes into the runtime it is given.
/// </summary>
public static class RewardProviders
{
    public const string Variable = "ROOMLOCK_REWARDS";
    public const string Default = "break";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<Runtime, ContentLibrary?, bool, IRewardedVideoSdk?>> factories = new(StringComparer.OrdinalIgnoreCase)
    {
        ["break"] = (rt, lib, asksConsent) => new RewardBreakProvider(() => rt, lib, asksConsent: asksConsent),
        ["none"] = (_, _, _) => null,
    };

    public static IReadOnlyCollection<string> Names => factories.Keys.ToArray();

    /// <summary>Adds a provider: (game runtime, content, whether to ask for consent) → the service, or null for none.</summary>
    public static void Register(string name, Func<Runtime, ContentLibrary?, bool, IRewardedVideoSdk?> factory) => factories[name] = factory;

    /// <summary>Registers the chosen provider in the runtime's services; returns it (null for none).</summary>
    public static IRewardedVideoSdk? Install(Runtime rt, ContentLibrary? lib, string? name = null, bool asksConsent = true)
    {
        name ??= Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(name)) name = Default;
        if (!factories.TryGetValue(name, out var make))
        {
            rt.Log.Error($"{Variable}=\"{name}\": no such rewarded-video provider (known: {string.Join(", ", factories.Keys)}); using \"{Default}\"");
            make = factories[Default];
        }
        var sdk = make(rt, lib, asksConsent);
        if (sdk != null) rt.Services.Set(sdk);
        return sdk;
    }
}
