using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Switches the scene's whole gesture recogniser object off and on (the dialog canvas binds its show
/// and hide events here). The object is found by name — "TouchInput", "_TouchInputObj", "!!TouchInputObj" —
/// and remembered, because a deactivated object can no longer be found by name.
/// </summary>
public sealed class EnableDisableGestures : GameComponent, ISingleInstance
{
    private static readonly string[] Names = ["TouchInput", "_TouchInputObj", "!!TouchInputObj"];
    /// <summary>The recogniser object the last successful <see cref="disableGestures"/> switched off.</summary>
    public GameObject? touchInput;

    protected override void Awake() => Runtime.SetInstance<EnableDisableGestures>(this);

    protected override void OnDestroy()
    {
        if (EnableDisableGestures.instance == this) Runtime.SetInstance<EnableDisableGestures>(null);
    }

    public void disableGestures()
    {
        var found = findGesturesObj();
        if (found == null) return;
        touchInput = found;
        found.SetActive(false);
    }

    public void enableGestures()
    {
        if (touchInput != null && !touchInput.IsDestroyed) touchInput.SetActive(true);
    }

    public GameObject? findGesturesObj()
    {
        foreach (var name in Names)
        {
            var go = Find(name);
            if (go != null) return go;
        }
        return null;
    }
}
