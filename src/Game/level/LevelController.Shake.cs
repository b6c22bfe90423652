using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A dropped icon that went back: a short, damped side-to-side shake in the bar and a soft sound, so
/// the player knows the drop was tried and not taken.
/// </summary>
public abstract partial class LevelController
{
    public const float ShakeSeconds = 0.36f;
    /// <summary>Half the swing, in interface units.</summary>
    public const float ShakeAmplitude = 7f;
    private const float ShakeHz = 8f;
    /// <summary>A drop closer than this to the slot (interface units) was no try: no shake.</summary>
    private const float ShakeMinDistance = 40f;
    public const string DropBackSound = "drop_back";

    private GameObject? shaking;
    private Vector3 shakeHome;
    private float shakeTime = -1f;

    /// <summary>The icon being shaken, while the shake runs.</summary>
    public GameObject? ShakingIcon => shakeTime >= 0 ? shaking : null;

    private void ShakeIcon(GameObject icon)
    {
        shaking = icon;
        shakeHome = icon.Transform.Position;
        shakeTime = 0f;
        View.GameObject.GetComponent<AudioSource>()?.PlayOneShot(DropBackSound, 0.8f);
    }

    private void StepShake()
    {
        if (shakeTime < 0 || shaking == null) return;
        // A new drag or anything else that moved the icon ends the shake where it is.
        var t = shaking.Transform;
        if (MenuDragging || shaking.IsDestroyed || MathF.Abs(t.Position.Y - shakeHome.Y) > 0.01f || MathF.Abs(t.Position.Z - shakeHome.Z) > 0.01f)
        {
            shakeTime = -1f;
            return;
        }
        shakeTime += Runtime.Time.DeltaTime;
        if (shakeTime >= ShakeSeconds)
        {
            t.Position = shakeHome;
            shakeTime = -1f;
            return;
        }
        float k = shakeTime / ShakeSeconds;
        float dx = ShakeAmplitude * MathF.Sin(k * ShakeSeconds * ShakeHz * MathF.Tau) * (1f - k);
        t.Position = shakeHome + new Vector3(dx, 0, 0);
    }
}
