using System.Collections;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The pause switch of whatever level is loaded: the <c>SetPause</c> flag of its touch controller
/// (on "_GUI", or "!!initGUI" in the Prison: whichever the room has). Pausing takes effect at once; <see cref="SetPause"/>(false)
/// clears the flag half a second later. Releases are neither cancelled nor merged: each one clears the
/// flag when its time is up, even if something paused again meanwhile. Lives on a kept object, because
/// a release may finish after a scene change (it then acts on the new scene's controller, if any).
/// </summary>
public sealed class FGControl : GameComponent, ISingleInstance
{
    public const float ReleaseDelay = 0.5f;
    protected override void Start()
    {
        if (FGControl.instance is null or { IsDestroyed: true }) Runtime.SetInstance<FGControl>(this);
    }

    protected override void OnDestroy()
    {
        if (FGControl.instance == this) Runtime.SetInstance<FGControl>(null);
    }

    /// <summary>Sets the active level controller's pause flag at once; nothing when the controller is missing.</summary>
    public static void SetPause2(Runtime rt, bool on)
    {
        if (RoomControls.Level(rt) is { } room) room.SetPause = on;
    }

    public void SetPause(bool on)
    {
        if (on) SetPause2(Runtime, true);
        else StartCoroutine(SetPauseOff());
    }

    public IEnumerator SetPauseOff()
    {
        yield return new WaitForSeconds(ReleaseDelay);
        SetPause2(Runtime, false);
    }

    /// <summary>The active level controller's pause flag; false when there is no controller (the main menu).</summary>
    public bool isPaused() => RoomControls.Level(Runtime) is { SetPause: true };
}
