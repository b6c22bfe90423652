using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>A small room played through the real gesture layer: a key for a lock, a note for a drawer, a switch, a self-opening cabinet.</summary>
public sealed class RoomFixture : IDisposable
{
    public RoomFixture(string scene = "Room_A", int height = 720)
    {
        Game = HeadlessGame.Start(new HarnessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures"),
            Width = height * 16 / 9,
            Height = height,
        });
        Assert.True(Game.LoadScene(scene), string.Join("\n", Game.Log.Lines));
        Game.Step();
    }

    public HeadlessGame Game { get; }

    public Runtime Runtime => Game.Runtime;


    /// <summary>The game's single-instance component of a class (its code's <c>T.instance</c>), or null.</summary>

    public T? Instance<T>() where T : Component => Game.Instance<T>();
    public Pleyer_Menu Menu => Game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
    public GadgetsList List => Game.Find("_Scripts")!.GetComponent<GadgetsList>()!;
    public Camera_Move Cam => Game.Find("_Scripts")!.GetComponent<Camera_Move>()!;
    public float Y(string name) => Game.Find(name)!.Transform.Position.Y;

    public void Zoom(string plane = "Plane0")
    {
        Game.Tap(plane);
        Game.StepSeconds(2.5f);
        Assert.True(Menu.Scaling, "the camera did not arrive at " + plane);
    }

    public void TakeKey()
    {
        Zoom();
        Game.Tap("Key");
        Game.StepSeconds(0.5f);
        Game.Tap("Lock"); // any object dismisses the close-up
        Game.StepSeconds(2.5f);
    }

    public void Dispose() => Game.Dispose();
}
