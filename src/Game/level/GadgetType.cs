using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>One item of a room's chain, set in the room's content (the tutorial's and the Prison's records are this one).</summary>
public class GadgetType
{
    /// <summary>Zoomed view in which the item is used; switched off around a drag so the drop ray reaches the target.</summary>
    public GameObject? ScaleCameraPlane;
    /// <summary>Name shown in close-up; the pickup object's name when empty.</summary>
    public string Gadget_Name = "";
    /// <summary>Pickup object in the room.</summary>
    public GameObject Gadget = null!;
    /// <summary>Close-up object, moved under the main camera at scene start.</summary>
    public GameObject ShowGadet = null!;
    /// <summary>Icon in the inventory bar.</summary>
    public GameObject Menu_Gadget = null!;
    /// <summary>Use target.</summary>
    public GameObject Event_Gadget = null!;
    /// <summary>Object that takes the use target's place after use; may be absent.</summary>
    public GameObject? Gadget_After_Event;
    /// <summary>Marks an alternative target in the content; the logic reads <see cref="Altenative_Event_Gadget"/> only.</summary>
    public bool HasAltenativeEvent;
    public GameObject? Altenative_Event_Gadget;
    public bool HasAnimation;
    public Animation? GadgetAnimation;
    public bool HasSound;
    public AudioSource? GadgetSound;

    /// <summary>The switch that must be on for a tap to show the item close up (-1: none).</summary>
    public int TakeNeedsSwitch = -1;
    /// <summary>The switch that must be on for the use target to take the item (-1: none); off, the icon goes back.</summary>
    public int UseNeedsSwitch = -1;
    /// <summary>Taking the item shows its close-up but leaves its pickup where it is (it can be looked at again).</summary>
    public bool StaysWhenTaken;
}

/// <summary>One switch of a room.</summary>
public class SwitchesType
{
    public GameObject Switch = null!;
    /// <summary>On; the content's value is the initial state.</summary>
    public bool SwitchOnOF;
    public AnimationClip? SwitchOnAnim;
    public AnimationClip? SwitchOffAnim;
    public bool HasAudio;
    public AudioSource? SwitchSound;
    public bool HasEvent;
    /// <summary>In view while the switch is off.</summary>
    public GameObject? SwitchEvent;
    /// <summary>In view while the switch is on.</summary>
    public GameObject? SwitchAfterEvent;

    /// <summary>Another switch that holds this one where it is while that one is on (-1: none) …</summary>
    public int LockedWhileOn = -1;
    /// <summary>… once the current item is this one or a later one.</summary>
    public int LockedFromItem;
}
