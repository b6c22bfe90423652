using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>The Prison's intro panel; its start control sends it out of view.</summary>
public sealed class PrisonIntro : Component
{
    /// <summary>Height, relative to its parent, at which the panel is out of view.</summary>
    public const float Away = -5000f;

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
}
