/*
 * Checks that names stored in a built scene resolve: curve paths to children of the animated
 * object, sound names to entries of the sound bank. ContentChecker finds both rules by reflection
 * and runs them on each built scene. Clips from Animation components and from item-chain switches
 * go through one shared helper.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>Every curve of a clip names an existing child of the object whose animation plays it.</summary>
public sealed class ClipPathsNameChildren : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var anim in scene.Components<Animation>())
        {
            if (anim.Clip != null) Clip(scene, anim.GameObject, anim.Clip, "Animation.Clip", problems);
            for (int i = 0; i < anim.Clips.Length; i++)
                if (anim.Clips[i] != null) Clip(scene, anim.GameObject, anim.Clips[i], $"Animation.Clips[{i}]", problems);
        }
        foreach (var chain in ItemChain.Of(scene))
            for (int i = 0; i < chain.Switches.Count; i++)
            {
                var s = chain.Switches[i];
                // Paths are resolved from the switch object, so an entry without one has nothing
                // to check its clips against.
                if (s?.Switch == null) continue;
                if (s.SwitchOnAnim != null) Clip(scene, s.Switch, s.SwitchOnAnim, chain.SwitchField(i, nameof(SwitchesType.SwitchOnAnim)), problems);
                if (s.SwitchOffAnim != null) Clip(scene, s.Switch, s.SwitchOffAnim, chain.SwitchField(i, nameof(SwitchesType.SwitchOffAnim)), problems);
            }
    }

    private static void Clip(BuiltScene scene, GameObject owner, AnimationClip clip, string field, ProblemList problems)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in clip.Curves)
        {
            var path = c?.Path ?? "";
            // An empty path, also used for a null curve, means the owner itself and passes. The
            // set is filled last, so it holds only missing paths: three curves on one missing
            // child give one problem.
            if (path.Length == 0 || owner.FindChild(path) != null || !reported.Add(path)) continue;
            scene.Problem(problems, owner, field, $"clip \"{clip}\" animates \"{path}\", which is no child of \"{owner.Name}\"");
        }
    }
}

/// <summary>Every sound source plays a clip that the sounds file defines.</summary>
public sealed class SoundClipsExist : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        // Without a bank no name can be looked up.
        if (scene.Sounds == null) return;
        foreach (var src in scene.Components<AudioSource>())
            if (!string.IsNullOrEmpty(src.Clip) && !scene.Sounds.Contains(src.Clip))
                scene.Problem(problems, src.GameObject, "AudioSource.Clip", $"no sound \"{src.Clip}\" in {ContentChecker.SoundsFile}");
    }
}
