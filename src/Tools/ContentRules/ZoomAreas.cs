using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>
/// Every zoom area a player can tap (an object tagged "Scale" with a collider) names the things its view frames
/// (<see cref="ScaleFrames"/>): they are what the player sees and taps to go there, and what the room proof
/// aims at. A scale plane without a collider is only a camera pose (for a hint) and needs none.
/// </summary>
public sealed class ZoomAreasNameWhatTheyFrame : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var go in scene.Objects)
        {
            var frames = go.GetComponent<ScaleFrames>();
            if (!go.CompareTag("Scale"))
            {
                if (frames != null) scene.Problem(problems, go, "ScaleFrames", "only a zoom area (tagged \"Scale\") frames things");
                continue;
            }
            if (go.GetComponent<Collider>() == null) continue;
            if (frames == null || frames.Frames.Length == 0)
            {
                scene.Problem(problems, go, "ScaleFrames.Frames", "the zoom area names nothing it frames: add ScaleFrames with the objects a player taps to zoom here");
                continue;
            }
            for (int i = 0; i < frames.Frames.Length; i++)
            {
                var f = frames.Frames[i];
                if (f == null) scene.Problem(problems, go, $"ScaleFrames.Frames[{i}]", "empty entry");
                else if (f == go) scene.Problem(problems, go, $"ScaleFrames.Frames[{i}]", "the zoom area frames itself; name the things its view shows");
            }
        }
    }
}
