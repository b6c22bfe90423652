using System.Numerics;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>Small readers of JSON values shared by the parser and the value converter.</summary>
internal static class JsonValues
{
    public static bool TryVec3(JsonElement v, out Vector3 r)
    {
        r = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return false;
        foreach (var x in v.EnumerateArray())
            if (x.ValueKind != JsonValueKind.Number) return false;
        r = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        return float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z);
    }

    /// <summary>
    /// Largest angle of a rotation, in degrees (a hundred turns). Beyond it a float keeps too few digits for
    /// the angle to mean anything: 1e30 degrees is no rotation anyone wrote on purpose.
    /// </summary>
    public const float MaxAngle = 36000;

    /// <summary>[pitch, yaw, roll] in degrees, each within <see cref="MaxAngle"/>.</summary>
    public static bool TryAngles(JsonElement v, out Vector3 r) =>
        TryVec3(v, out r) && MathF.Abs(r.X) <= MaxAngle && MathF.Abs(r.Y) <= MaxAngle && MathF.Abs(r.Z) <= MaxAngle;

    public const string AnglesExpected = "[pitch, yaw, roll] in degrees, each within ±36000";

}
