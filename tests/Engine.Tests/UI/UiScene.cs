using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Tests.Engine.UI;

internal static class UiScene
{
    public static Canvas AddCanvas(Runtime rt, string name = "Canvas", int sortOrder = 0)
    {
        var c = rt.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child with a RectLayout anchored at the parent's middle, size w × h, centred at offset (x, y).</summary>
    public static RectLayout AddRect(GameObject parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var go = parent.Runtime.CreateObject(name, parent);
        var r = go.AddComponent<RectLayout>();
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }
}
