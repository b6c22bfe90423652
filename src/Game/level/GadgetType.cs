using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>One item of a room's chain, set in the room's content.</summary>
public sealed class GadgetType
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
}

/// <summary>One switch of a room.</summary>
public sealed class SwitchesType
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
}
