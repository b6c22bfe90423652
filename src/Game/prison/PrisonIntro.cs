using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>The Prison's intro panel; its start control sends it out of view, and so does Esc.</summary>
[ExecutionOrder(-950)] // before the HUD, whose Esc would open the pause menu over the panel
public sealed class PrisonIntro : Component
{
    /// <summary>Height, relative to its parent, at which the panel is out of view.</summary>
    public const float Away = -5000f;

    /// <summary>The panel is up (not sent away).</summary>
    public bool InView => GameObject.ActiveInHierarchy && Hints.PanelPosition(GameObject).Y > Away / 2;

    /// <summary>The panel greets a new chapter only: once an item has been taken, a start goes straight to play.</summary>
    protected override void Start()
    {
        if (SavedKeys.FirstTaken.Exists) exitPrisonIntro();
    }

    public void exitPrisonIntro()
    {
        var p = Hints.PanelPosition(GameObject);
        Hints.SetPanelPosition(GameObject, new System.Numerics.Vector3(p.X, Away, p.Z));
    }

    protected override void Update()
    {
        // A dialog over the panel (the chapter's notice), the pause panel or the map take Esc first.
        var input = InputSystem.For(Runtime);
        if (!input.IsKeyDownFree(Key.Escape) || !InView) return;
        if (RequesterController.instance is { IsDestroyed: false, IsAnyDialogOpen: true } || RoomControls.Controller(Runtime) is { Paused: true }) return;
        if (input.TakeKeyDown(Key.Escape)) exitPrisonIntro();
    }
}
