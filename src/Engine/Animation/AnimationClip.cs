using System.Globalization;

namespace Roomlock.Engine;

/// <summary>How a clip continues past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds its last frame.</summary>
    Once,
    /// <summary>Starts over from the beginning.</summary>
    Loop,
    /// <summary>Runs backwards to the start, then forwards again.</summary>
    PingPong,
}

/// <summary>What a curve drives on its object.</summary>
public enum AnimProperty
{
    /// <summary>Local position, 3 values.</summary>
    Position,
    /// <summary>Local rotation as Euler degrees (pitch, yaw, roll), 3 values; blended along the shorter arc.</summary>
    Rotation,
    /// <summary>Local scale, 3 values.</summary>
    Scale,
    /// <summary>Active state, 1 value (0 or 1); holds each key's value until the next key.</summary>
    Active,
}

/// <summary>One key of a curve: time in seconds and its values.</summary>
public sealed class Keyframe
{
    public float T;
    public float[] V = [];

    private bool hasRotation;
    private System.Numerics.Quaternion rotation;

    /// <summary>The key's Euler angles as a rotation, computed once (keys are read-only content).</summary>
    internal System.Numerics.Quaternion Rotation
    {
        get
        {
            if (!hasRotation)
            {
                rotation = MathX.Euler(V[0], V[1], V[2]);
                hasRotation = true;
            }
            return rotation;
        }
    }
}

/// <summary>Keys for one property of one object of the animated hierarchy.</summary>
public sealed class AnimationCurve
{
    /// <summary>"" for the animated object itself, else a child path such as "Door/Hinge".</summary>
    public string Path = "";
    public AnimProperty Property;
    public Keyframe[] Keys = [];

    /// <summary>Number of values each key of this property carries.</summary>
    public static int ValueCount(AnimProperty p) => p == AnimProperty.Active ? 1 : 3;
}

/// <summary>
/// Keyframed animation of local placement and activation. Content data: it is shared between copies of
/// objects and is not changed once loaded.
/// </summary>
[SharedData]
public sealed class AnimationClip : IValidatable
{
    public string Name = "";
    /// <summary>Seconds; 0 takes the time of the last key.</summary>
    public float Length;
    public WrapMode Wrap;
    public AnimationCurve[] Curves = [];

    /// <summary>The clip's length in seconds: <see cref="Length"/> when set, else the latest key time.</summary>
    public float GetLength()
    {
        if (Length > 0 && float.IsFinite(Length)) return Length;
        float end = 0;
        if (Curves == null) return 0;
        foreach (var c in Curves)
        {
            if (c?.Keys == null) continue;
            foreach (var k in c.Keys)
                if (k != null && float.IsFinite(k.T) && k.T > end) end = k.T;
        }
        return end;
    }

    /// <summary>Problems that would make the clip play wrongly; empty when it is sound.</summary>
    IEnumerable<string> IValidatable.Validate() => Validate();

    public List<string> Validate()
    {
        var errors = new List<string>();
        string who = string.IsNullOrEmpty(Name) ? "clip" : $"clip '{Name}'";
        if (float.IsNaN(Length) || float.IsInfinity(Length) || Length < 0)
            errors.Add($"{who}: bad length {F(Length)}");
        if (Curves == null)
        {
            errors.Add($"{who}: no curve list");
            return errors;
        }
        var seen = new HashSet<(string, AnimProperty)>();
        for (int ci = 0; ci < Curves.Length; ci++)
        {
            var c = Curves[ci];
            if (c == null)
            {
                errors.Add($"{who}: curve {ci} is empty");
                continue;
            }
            string path = c.Path ?? "";
            string where = $"{who}, curve {ci} ({(path.Length == 0 ? "self" : path)} {c.Property})";
            if (!Enum.IsDefined(c.Property)) errors.Add($"{where}: unknown property");
            if (path.Length > 0 && path.Split('/').Any(p => p.Length == 0))
                errors.Add($"{where}: path has an empty part");
            if (!seen.Add((path, c.Property))) errors.Add($"{where}: property is animated by an earlier curve too");
            if (c.Keys == null || c.Keys.Length == 0)
            {
                errors.Add($"{where}: no keys");
                continue;
            }
            int need = AnimationCurve.ValueCount(c.Property);
            float prev = float.NegativeInfinity;
            for (int ki = 0; ki < c.Keys.Length; ki++)
            {
                var k = c.Keys[ki];
                if (k == null)
                {
                    errors.Add($"{where}: key {ki} is empty");
                    continue;
                }
                if (!float.IsFinite(k.T) || k.T < 0) errors.Add($"{where}: key {ki} has bad time {F(k.T)}");
                else if (k.T < prev) errors.Add($"{where}: key {ki} at {F(k.T)} is before the previous key at {F(prev)}");
                else prev = k.T;
                int have = k.V?.Length ?? 0;
                if (have != need) errors.Add($"{where}: key {ki} has {have} values, needs {need}");
                else if (k.V!.Any(v => !float.IsFinite(v))) errors.Add($"{where}: key {ki} has a value that is not a number");
                else if (c.Property == AnimProperty.Active && k.V![0] != 0 && k.V[0] != 1)
                    errors.Add($"{where}: key {ki} active value must be 0 or 1, not {F(k.V[0])}");
            }
        }
        return errors;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public override string ToString() => string.IsNullOrEmpty(Name) ? "(unnamed clip)" : Name;
}
