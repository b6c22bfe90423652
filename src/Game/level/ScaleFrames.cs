using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// On a scale plane: the things its zoomed view frames, as the player sees them from the room (the desk, the
/// door, the shelf with the box). The plane's own collider is invisible; these are what a player taps to go
/// there, so the room proof aims its taps at their drawn pixels.
/// </summary>
public sealed class ScaleFrames : GameComponent
{
    public GameObject[] Frames = Array.Empty<GameObject>();
}
