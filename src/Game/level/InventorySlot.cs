using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The inventory slot is anchored to a screen corner and moves when the window changes shape: an icon
/// lying in it (or the place a dragged icon goes back to) moves along. Every room's controller keeps one.
/// </summary>
public sealed class InventorySlot
{
    private Vector3 seen = new(float.NaN);

    /// <summary>Icons lie this far in front of the slot.</summary>
    public static readonly Vector3 IconOffset = new(0, 0, -5);

    /// <summary>
    /// Once a frame: when <paramref name="slot"/> moved since the last call, the icons of <paramref name="items"/>
    /// lying in it (all but <paramref name="dragged"/>) and <paramref name="dragStart"/>, when it is the slot,
    /// move with it. Pass a static <paramref name="iconOf"/>: nothing is allocated.
    /// Returns the movement and where an icon lay in the slot before it (zero movement: nothing moved).
    /// </summary>
    public Vector3 Follow<T>(GameObject? slot, IReadOnlyList<T> items, Func<T, GameObject?> iconOf, GameObject? dragged, ref Vector3 dragStart, out Vector3 inBarBefore)
    {
        inBarBefore = default;
        if (slot == null) return Vector3.Zero;
        var now = slot.Transform.Position;
        if (now == seen) return Vector3.Zero;
        var old = seen;
        seen = now;
        if (float.IsNaN(old.X)) return Vector3.Zero;
        var delta = now - old;
        inBarBefore = old + IconOffset;
        for (int i = 0; i < items.Count; i++)
        {
            var icon = iconOf(items[i]);
            if (icon == null || icon == dragged) continue;
            var t = icon.Transform;
            if (Vector3.Distance(t.Position, inBarBefore) < 0.01f) t.Position += delta;
        }
        if (Vector3.Distance(dragStart, inBarBefore) < 0.01f) dragStart += delta;
        return delta;
    }
}
