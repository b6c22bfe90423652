using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// The whole drawn lock takes its item: a drop on any drawn part of the use target counts, beyond its collider
/// and through an invisible collider in front of it; a drawn thing of another in front of it does not.
/// </summary>
public class WholeLockDropTests
{
    /// <summary>The fixture room with a keyhole plate drawn under the lock, beside the lock's collider, with the key in hand.</summary>
    private static (RoomFixture Room, Vector2 Plate) RoomWithPlate()
    {
        var r = new RoomFixture();
        var lockObj = r.Game.Find("Lock")!;
        var plate = r.Game.Runtime.CreateObject("LockPlate", lockObj);
        plate.Transform.LocalPosition = new Vector3(0.3f, 0, -0.15f);
        var mr = plate.AddComponent<MeshRenderer>();
        mr.Size = new Vector3(0.2f, 0.2f, 0.02f);
        r.TakeKey();
        r.Zoom();
        var cam = Camera.Main(r.Game.Runtime)!;
        var p = cam.WorldToScreenPoint(plate.Transform.Position);
        return (r, new Vector2(p.X, p.Y));
    }

    [Fact]
    public void A_drop_on_a_drawn_part_of_the_use_target_beside_its_collider_uses_the_item()
    {
        var (r, plate) = RoomWithPlate();
        using (r)
        {
            Assert.Equal(DropResult.Use, r.Menu.DropAt(0, plate, out var target));
            Assert.Equal("Lock", target?.Name);
            r.Game.DragAt(r.Game.ScreenPointOf("Icon0"), plate);
            Assert.True(r.Y("Icon0") > 500, "the key was not used");
            Assert.Equal(1.5f, r.Y("LockOpen"), 2);
        }
    }

    [Fact]
    public void An_invisible_collider_in_front_of_the_drawn_lock_does_not_take_the_drop()
    {
        var (r, plate) = RoomWithPlate();
        using (r)
        {
            var cam = Camera.Main(r.Game.Runtime)!;
            var screen = r.Game.Runtime.CreateObject("Screen");
            var ray = cam.ScreenPointToRay(plate);
            screen.Transform.Position = ray.GetPoint(0.5f);
            screen.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.01f);
            Assert.Equal(DropResult.Use, r.Menu.DropAt(0, plate, out _));
            // Drawn in front, it hides the lock: the drop lands on it.
            screen.AddComponent<MeshRenderer>().Size = new Vector3(1, 1, 0.01f);
            Assert.Equal(DropResult.Miss, r.Menu.DropAt(0, plate, out var hit));
            Assert.Equal("Screen", hit?.Name);
        }
    }
}
