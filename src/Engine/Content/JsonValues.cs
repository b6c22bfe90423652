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
        return true;
    }

}
