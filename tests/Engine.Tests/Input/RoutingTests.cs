using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using static Roomlock.Tests.Engine.Input.GestureScene;

namespace Roomlock.Tests.Engine.Input;

/// <summary>Counts calls of its methods by name.</summary>
internal sealed class ClickLog : Component
{
    public readonly List<string> Calls = new();
    private void Pressed() => Calls.Add("Pressed");
    private void PressedWith(int n) => Calls.Add($"Pressed {n}");
}

public class RoutingTests
{
    /// <summary>A canvas over the scene with a 200 × 100 button in the middle whose click goes to a ClickLog.</summary>
    private static (Button button, ClickLog clicks) AddButton(GestureScene s)
    {
        var canvas = s.Rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = s.Rt.CreateObject("Button", canvas);
        go.AddComponent<RectLayout>().SizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var clicks = s.Rt.CreateObject("Dialog").AddComponent<ClickLog>();
        button.OnClick = new MethodBinding(clicks.GameObject, "Pressed");
        return (button, clicks);
    }

    [Fact]
    public void A_click_on_a_button_does_not_reach_the_room_behind_it()
    {
        var s = new GestureScene();
        var (_, clicks) = AddButton(s);
        s.Tap(Middle);

        Assert.Equal(["Pressed"], clicks.Calls);
        Assert.Empty(s.Log.Lines);
        Assert.False(s.Input.IsOverUi(0));

        // Beside the button the room gets the press.
        s.Tap(Middle + new Vector2(130, 0));
        Assert.Equal(["FingerDown f0 Cube", "FingerUp f0 Cube", "Tap f0 Cube"], s.Log.Lines);
        Assert.Single(clicks.Calls);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_stays_with_the_interface()
    {
        var s = new GestureScene();
        var (button, clicks) = AddButton(s);
        s.Down(Middle);
        Assert.True(button.IsPressed);
        Assert.True(s.Input.IsOverUi(0));
        s.Move(Middle + new Vector2(300, 0)); // off the button: a drag in the room would start here
        Assert.False(button.IsPressed);
        s.Up(Middle + new Vector2(300, 0));

        Assert.Empty(s.Log.Lines);
        Assert.Empty(clicks.Calls); // lifted off the button: no click
    }

    [Fact]
    public void A_press_that_starts_in_the_room_stays_with_the_gestures()
    {
        var s = new GestureScene(GestureKind.Drag);
        var (_, clicks) = AddButton(s);
        s.Down(Middle + new Vector2(300, 0));
        s.Move(Middle + new Vector2(150, 0));
        s.Move(Middle); // now over the button
        s.Up(Middle);

        Assert.Equal(["Drag Started f0", "Drag Updated f0", "Drag Ended f0"], s.Log.Lines);
        Assert.Empty(clicks.Calls);
    }

    [Theory]
    [InlineData(true, true, false)]   // a blocking panel takes the press
    [InlineData(false, false, true)]  // a plain image lets it through
    [InlineData(true, false, true)]   // an inactive panel counts for nothing
    public void Panels_block_the_room_only_when_they_take_input(bool blocks, bool active, bool roomGetsIt)
    {
        var s = new GestureScene(GestureKind.Tap);
        var canvas = s.Rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = s.Rt.CreateObject("Panel", canvas);
        var r = panel.AddComponent<RectLayout>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>().BlocksInput = blocks;
        panel.SetActive(active);

        s.Tap(Middle);
        Assert.Equal(roomGetsIt, s.Log.Lines.Count == 1);
    }

    [Fact]
    public void Disabled_button_takes_the_press_but_does_not_click()
    {
        var s = new GestureScene(GestureKind.Tap);
        var (button, clicks) = AddButton(s);
        button.Interactable = false;
        s.Tap(Middle);
        Assert.Empty(clicks.Calls);
        Assert.Empty(s.Log.Lines);
        Assert.Equal(button.DisabledColor, button.GetComponent<Image>()!.DrawColor);
    }

    [Fact]
    public void Click_binding_passes_its_argument_and_raises_the_click_hook()
    {
        var s = new GestureScene();
        var (button, clicks) = AddButton(s);
        button.OnClick = new MethodBinding(clicks.GameObject, "PressedWith", ArgKind.Int, "7");
        var heard = new List<Button>();
        Action<Button> hook = heard.Add;
        UiSystem.For(s.Rt).ButtonClicked += hook;
        try
        {
            s.Tap(Middle);
        }
        finally
        {
            UiSystem.For(s.Rt).ButtonClicked -= hook;
        }
        Assert.Equal(["Pressed 7"], clicks.Calls);
        Assert.Equal([button], heard);
    }

    [Fact]
    public void Pressed_tint_follows_the_finger()
    {
        var s = new GestureScene();
        var (button, _) = AddButton(s);
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1, 0.5f, 1);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f);

        Assert.Equal(new Color(1, 0.5f, 1), image.DrawColor);
        s.Down(Middle);
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f), image.DrawColor);
        s.Move(Middle + new Vector2(0, 300));
        Assert.Equal(new Color(1, 0.5f, 1), image.DrawColor);
        s.Move(Middle);
        Assert.True(button.IsPressed);
        s.Up(Middle);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Objects_on_the_interface_layer_are_selected_through_the_interface_camera()
    {
        var s = new GestureScene(GestureKind.Tap);
        s.MainCamera.CullingMask = Layers.Everything & ~Layers.Mask(Layers.Interface);
        // An orthographic camera far to the side that sees only the interface layer.
        var ui = s.Rt.CreateObject("InterfaceCamera");
        ui.Transform.Position = new Vector3(100, 0, 0);
        var uiCam = ui.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = 5;
        uiCam.CullingMask = Layers.Mask(Layers.Interface);
        var slot = s.Rt.CreateObject("InventorySlot");
        slot.Layer = Layers.Interface;
        slot.Transform.Position = new Vector3(100, 0, 2);
        slot.AddComponent<BoxCollider>();
        // An interface-layer object in the room, seen by no camera that selects it.
        var hidden = s.Rt.CreateObject("Hidden");
        hidden.Layer = Layers.Interface;
        hidden.Transform.Position = new Vector3(0, 0, 2);
        hidden.AddComponent<BoxCollider>();

        var tap = s.Get(GestureKind.Tap);
        tap.Cameras = [uiCam, s.MainCamera];
        s.Tap(Middle);                          // the slot, in front of everything through the first camera
        s.Tap(Middle + new Vector2(100, 0));    // beside the slot: the first camera sees nothing, the room camera the cube
        s.Tap(Empty);

        tap.Cameras = [s.MainCamera, uiCam];
        s.Tap(Middle);                          // the room camera hits first

        tap.Cameras = [uiCam];
        tap.LayerMask = Layers.Mask(Layers.Default);
        s.Tap(Middle);                          // the mask leaves that camera nothing to hit

        tap.Cameras = [];
        tap.LayerMask = Layers.Everything;
        s.Tap(Middle);                          // no cameras named: the main camera

        Assert.Equal(["Tap f0 InventorySlot", "Tap f0 Cube", "Tap f0 -", "Tap f0 Cube", "Tap f0 -", "Tap f0 Cube"], s.Log.Lines);
    }

    [Fact]
    public void Selection_is_limited_by_the_distance()
    {
        var s = new GestureScene(GestureKind.Tap);
        s.Get(GestureKind.Tap).MaxDistance = 3.5f; // the cube's face is 4 ahead
        s.Tap(Middle);
        Assert.Equal(["Tap f0 -"], s.Log.Lines);
    }
}
