using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>One item of the Prison's chain: the standard item record and a run-time used mark.</summary>
public sealed class GadgetType1
{
    /// <summary>Zoomed view in which the item is used; off while its icon is dragged so the drop ray reaches the target.</summary>
    public GameObject? ScaleCameraPlane;
    /// <summary>Name shown in close-up; the pickup object's name when empty.</summary>
    public string Gadget_Name = "";
    /// <summary>Pickup object; placed raised and lowered when the previous item is used.</summary>
    public GameObject Gadget = null!;
    /// <summary>Close-up object, moved under the main camera at scene start.</summary>
    public GameObject? ShowGadet;
    /// <summary>Icon in the inventory bar.</summary>
    public GameObject? Menu_Gadget;
    /// <summary>Use target.</summary>
    public GameObject? Event_Gadget;
    /// <summary>Object that takes the use target's place after use; needed by every item without an animation.</summary>
    public GameObject? Gadget_After_Event;
    /// <summary>Kept from the standard record; the Prison has no alternative targets.</summary>
    public bool HasAltenativeEvent;
    public GameObject? Altenative_Event_Gadget;
    public bool HasAnimation;
    public Animation? GadgetAnimation;
    public bool HasSound;
    public AudioSource? GadgetSound;
    /// <summary>Run time: the item has been used (the saved progress keeps only the current item's mark).</summary>
    public bool GadgetUsed;
}

/// <summary>One Prison switch; its state is saved in the switch string.</summary>
public sealed class SwitchesType1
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
