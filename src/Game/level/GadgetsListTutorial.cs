using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>One item of the tutorial's chain: the standard item, which the tutorial uses without an alternative target.</summary>
public sealed class GadgetTypeTutorial : GadgetType
{
}

/// <summary>
/// The tutorial room's puzzle (<see cref="ItemChain"/>): its chain, the in-scene code plane and its end (the
/// card reader's green light blinks, the door opens, the first room loads). An item's scale plane is the
/// view where it is taken, which comes back when the item before it is used; a taken pickup leaves by 1000.
/// The list leaves the HUD's buttons to its camera.
/// </summary>
public sealed class GadgetsListTutorial : ItemChain
{
    public GadgetTypeTutorial[] Gadget = Array.Empty<GadgetTypeTutorial>();
    public PMenuTutorial Menu = null!;
    /// <summary>The card reader's green light, blinked when the tutorial is solved.</summary>
    public GameObject? KeyCard_Reader_green;
    /// <summary>An in-scene pause button, hidden at the end.</summary>
    public GameObject? PauseButton;
    /// <summary>Stands in for the scale plane of the item after the last.</summary>
    public GameObject? ExitScalePlane;
    /// <summary>The last item is used: the tutorial is ending (no menu opens any more).</summary>
    public bool Solved;
    public bool Blink;

    /// <summary>Name of the object that plays the drag demonstration when an icon enters the bar.</summary>
    public const string HandPanel = "Panel-TutorialHand";
    /// <summary>Interval of the green light's blink, in seconds.</summary>
    public const float BlinkInterval = 0.5f;

    public override IReadOnlyList<GadgetType> Chain => Gadget;
    public override IReadOnlyList<SwitchesType> SwitchList => Array.Empty<SwitchesType>();
    public override LevelController Controller => Menu;
    public override RoomCamera? View => Menu?.Cam;

    protected override float TakenRaise => 1000f;
    protected override bool RestartsOfferTimer => false;
    protected override bool DrivesHud => false;

    protected override GameObject? PlaneAfterUse(int id) => id + 1 < Gadget.Length ? Gadget[id + 1].ScaleCameraPlane : null;

    /// <summary>Item <paramref name="id"/>'s plane; past the last item, the exit's.</summary>
    protected override GameObject? PlaneOf(int id) => id >= 0 && id < Gadget.Length ? Gadget[id].ScaleCameraPlane : id == Gadget.Length ? ExitScalePlane : null;

    /// <summary>Puts the item's icon into the bar and lets the hand show how to drag it.</summary>
    public override void MenuGadgetAppear(int id)
    {
        base.MenuGadgetAppear(id);
        // A code lock's icon is not dragged anywhere (its wheels are clicked): showing a drag would mislead.
        if (Gadget[id].Gadget != null && Gadget[id].Gadget.CompareTag("Code")) return;
        var hand = Runtime.Find(HandPanel);
        if (hand != null) hand.SendMessage("MoveHandSprite");
        else Log.Info($"{HandPanel} not found: the drag is not shown");
    }

    /// <summary>The wheels' instruction has done its work.</summary>
    protected override void CodeOpened() => Menu.TutorialText?.SetActive(false);

    protected override void Finished()
    {
        ExitBlink();
        InvokeRepeating(nameof(ExitBlink), BlinkInterval, BlinkInterval);
        Solved = true;
        PauseButton?.SetActive(false);
        MyAdsController.instance?.resetTimedAdsTimer();
    }

    /// <summary>The green light is on exactly while <see cref="Blink"/> is set; the first call turns it on.</summary>
    public void ExitBlink()
    {
        Blink = !Blink;
        KeyCard_Reader_green?.SetActive(Blink);
    }
}
