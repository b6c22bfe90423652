using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>The main menu's camera sways slowly about where the scene put it, so the room behind the menu feels alive.</summary>
public sealed class MenuBackdrop : GameComponent
{
    /// <summary>Largest turn to each side, in degrees.</summary>
    public float yawAmplitude = 2.5f;
    /// <summary>Largest nod up and down, in degrees.</summary>
    public float pitchAmplitude = 0.8f;
    /// <summary>Seconds for one sway to and fro.</summary>
    public float period = 24f;

    private Quaternion rest;

    protected override void Start() => rest = Transform.LocalRotation;

    protected override void Update()
    {
        if (!(period > 0f)) return;
        float t = (float)(Runtime.Time.GameTime * (2 * Math.PI) / period);
        float yaw = yawAmplitude * MathF.Sin(t), pitch = pitchAmplitude * MathF.Sin(t * 2f + 0.7f);
        Transform.LocalRotation = rest * MathX.Euler(new Vector3(pitch, yaw, 0f));
    }
}
