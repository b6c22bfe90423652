using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A room's touch controller as the pointer cue and the look-around line see it: the flags they read
/// and the very rules its own gestures follow, asked without acting. The standard rooms'
/// (<see cref="Pleyer_Menu"/>), the tutorial's (<see cref="PMenuTutorial"/>) and the Prison's
/// (<see cref="Pleyer_Menu_Prison"/>) controllers answer it.
/// </summary>
public interface ITouchController
{
    GameObject GameObject { get; }
    bool IsDestroyed { get; }

    /// <summary>Play input is ignored (the pause flag).</summary>
    bool Paused { get; }

    /// <summary>An icon is being dragged, by <see cref="DragFinger"/>.</summary>
    bool Dragging { get; }

    int DragFinger { get; }

    /// <summary>Zoomed onto a part of the room, a close-up open or a code being entered: not the room view.</summary>
    bool InCloseView { get; }

    /// <summary>A press on <paramref name="obj"/> picks up the icon in the bar.</summary>
    bool IsIcon(GameObject obj);

    /// <summary>What a tap on a room object does now (the recogniser that calls <c>OnTapMain</c>).</summary>
    TapAction TapActionFor(GameObject? obj);

    /// <summary>What a tap on one of the room's own interface objects does now (the recogniser that calls <c>OnTap</c>).</summary>
    TapAction InterfaceTapActionFor(GameObject? obj);

    /// <summary>What dropping the icon in hand at a screen point does, and the object there.</summary>
    DropResult DropAt(Vector2 px, out GameObject? target);

    /// <summary>What a drop whose ray hits <paramref name="target"/> does (<see cref="DropAt"/> without the ray).</summary>
    DropResult DropOn(GameObject? target);

    /// <summary>A taken item is shown close up.</summary>
    bool CloseUpOpen { get; }

    /// <summary>Puts the close-up's item into the bar, as the next tap would (the camera then returns).</summary>
    void DismissCloseUp();

    /// <summary>The room's in-scene keypad is open (a door code being typed).</summary>
    bool KeypadOpen { get; }

    /// <summary>Closes the in-scene keypad, as its off key does.</summary>
    void CloseKeypad();
}

/// <summary>A room's camera as the arrow keys and the look-around line see it.</summary>
public interface ILookCamera
{
    /// <summary>The look pivot: where the camera stands and where the player wants to look.</summary>
    GameObject? LookPivot { get; }

    /// <summary>Zooming in or out or moving to another place.</summary>
    bool Flying { get; }

    /// <summary>Zooming in onto a part of the room (not yet there).</summary>
    bool ZoomingIn { get; }

    /// <summary>Back to the look pivot from a zoomed view, or from a zoom on its way in.</summary>
    void StepOut();
}

/// <summary>The active room's controller and camera, whichever kind the room has.</summary>
public static class RoomControls
{
    /// <summary>The touch controller on "_GUI" or "!!initGUI", or null (the main menu).</summary>
    public static ITouchController? Controller(Runtime rt) => On<ITouchController>(rt, "_GUI", "!!initGUI");

    /// <summary>The camera on "_Scripts" or "!!init", or null.</summary>
    public static ILookCamera? Camera(Runtime rt) => On<ILookCamera>(rt, "_Scripts", "!!init");

    /// <summary>The room's touch controller as the shell drives it (its pause flag, its hint, its pause panel), or null.</summary>
    public static LevelController? Level(Runtime rt) => Controller(rt) as LevelController;

    /// <summary>The room's camera as the shell drives it (its zoom-out and look flags), or null.</summary>
    public static RoomCamera? View(Runtime rt) => Camera(rt) as RoomCamera;

    private static T? On<T>(Runtime rt, string name, string other) where T : class
    {
        foreach (var n in new[] { name, other })
            if (rt.Find(n) is { } go)
                foreach (var c in go.Components)
                    if (c is T t && !c.IsDestroyed) return t;
        return null;
    }
}

/// <summary>
/// The arrow keys and A and D as a look-around drag: a held key turns the view at a steady rate through
/// the camera's drag path, so the limits and the smoothing are the drag's. Up and Down tilt the view.
/// Nothing turns while a text field has the keys or a dialog is open.
/// </summary>
public static class LookKeys
{
    /// <summary>Drag pixels a second that a held key stands for: 60 degrees a second of turn at the default look speed.</summary>
    public const float PixelsPerSecond = 600f;

    /// <summary>The drag movement, in screen pixels, that the keys held this frame make (zero for none).</summary>
    public static Vector2 Drag(Runtime rt)
    {
        var input = InputSystem.For(rt);
        float x = 0, y = 0;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) x += 1;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) x -= 1;
        if (input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.Down)) y -= 1;
        if (x == 0 && y == 0) return Vector2.Zero;
        if (input.Ui.Focused != null) return Vector2.Zero;
        if (rt.Instance<RequesterController>() is { IsDestroyed: false } d && d.IsAnyDialogOpen) return Vector2.Zero;
        float step = PixelsPerSecond * rt.Time.DeltaTime;
        return new Vector2(x * step, y * step);
    }
}
