namespace Roomlock.Game;

/// <summary>The first thing a tap on an object does in a room's current state.</summary>
public enum TapAction
{
    None,
    /// <summary>A close-up is open: any tap puts the item into the bar.</summary>
    Dismiss,
    /// <summary>A scale plane: the camera zooms onto it.</summary>
    Zoom,
    /// <summary>An object tagged "Code": the digit-code panel opens.</summary>
    Code,
    /// <summary>A self-opening use target seen from its own item's view.</summary>
    SelfOpen,
    Switch,
    /// <summary>An item to take in the zoomed view.</summary>
    Pickup,
    /// <summary>A walk marker: the camera moves to the room's other position (in the Prison, to the arrow's place).</summary>
    Walk,
    ChangeLevel,
    /// <summary>One of the room's own interface objects: a pause-panel button, a back button, a keypad key.</summary>
    Button,
    /// <summary>A digit wheel or code bar: it turns to its next digit.</summary>
    Wheel,
    /// <summary>The password monitor: its text field opens.</summary>
    Field,
}

/// <summary>What dropping the icon in hand at a point does.</summary>
public enum DropResult
{
    /// <summary>Nothing of the item's there: the icon goes back.</summary>
    Miss,
    /// <summary>The item's use target: the item is used.</summary>
    Use,
    /// <summary>The use target, which does not take the item yet: the icon goes back.</summary>
    Refused,
    /// <summary>The item's alternative target.</summary>
    Alternative,
    /// <summary>Something the item works on where it is dropped (a pillow cut open); the icon goes back.</summary>
    Cut,
}
