namespace Roomlock.Engine;

/// <summary>The closed vocabulary of object tags; content naming any other tag fails to load.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";

    private static readonly HashSet<string> known = new(StringComparer.Ordinal)
    {
        Untagged, MainCamera, "Scale", "Code", "SelfOpen", "Switch", "CameraChangePosition", "LevelChanging",
        "PauseButtons", "Numbers", "CodeBars", "Pillow", "Duvet", "Items", "Events", "Move",
    };

    public static bool IsKnown(string tag) => known.Contains(tag);
    public static IReadOnlyCollection<string> All => known;
}

/// <summary>Named layers (0..31) for cameras' culling and ray casts' masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>3D objects drawn by the interface camera in front of the room (bar, icons, hint arrow).</summary>
    public const int Interface = 8;

    private static readonly Dictionary<string, int> byName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["IgnoreRaycast"] = IgnoreRaycast, ["UI"] = UI, ["Interface"] = Interface,
    };

    public static bool TryGet(string name, out int layer) => byName.TryGetValue(name, out layer);

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public const int Everything = ~0;
}
