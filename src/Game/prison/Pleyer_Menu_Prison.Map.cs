using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>The Prison's hint: a map with the player's place and heading and one marker for what matters next, and the go-there move.</summary>
public sealed partial class Pleyer_Menu_Prison
{
    /// <summary>Jump point of the go-there move while item n is in hand (not yet used).</summary>
    public static readonly int[] GoThereUnused = [12, 12, 12, 12, 18, 1, 22, 1, 4, 7, 14, 22, 7, 3, 5, 2, 7];

    /// <summary>Jump point of the go-there move once item n has been used (13 and 14 depend on the state).</summary>
    public static readonly int[] GoThereUsed = [12, 12, 12, 16, 14, 6, 22, 1, 7, 7, 14, 22, 7, 3, 5, 2, 12];

    /// <summary>What the player does next, as the map marks it and the go-there move goes to it: one decision for both.</summary>
    public enum NextStep
    {
        /// <summary>Nothing taken yet: find the first item.</summary>
        FindFirst,
        /// <summary>The current item is in hand: use it.</summary>
        UseCurrent,
        /// <summary>Item 13 used: set the code bars.</summary>
        SetCodeBars,
        /// <summary>Item 14 used, the password not entered, the power lever off.</summary>
        PowerOn,
        /// <summary>Item 14 used, the power on, the password not entered.</summary>
        CrackPassword,
        /// <summary>The current item used: find the next one.</summary>
        FindNext,
    }

    /// <summary>
    /// The next step. Once the password is in, the power lever no longer matters (the exit code stays on the
    /// monitor), so the map and the go-there move both send the player on to the keypad.
    /// </summary>
    public NextStep Next()
    {
        int n = Gadget_Number;
        if (!FirstGadgetTaken) return NextStep.FindFirst;
        if (!CurrentUsed) return NextStep.UseCurrent;
        if (n == 13 && !CodeBarsOpen) return NextStep.SetCodeBars;
        if (n == 14 && !PassworBrocken) return Switch43On ? NextStep.CrackPassword : NextStep.PowerOn;
        return NextStep.FindNext;
    }

    /// <summary>
    /// An index outside the item list counts as not used, so callers take their "unused" branch
    /// without indexing the list.
    /// </summary>
    private bool CurrentUsed => ValidItem(Gadget_Number) && GList.Gadget[Gadget_Number].GadgetUsed;

    private bool Switch43On => GList.Switches.Length > 43 && GList.Switches[43].SwitchOnOF;

    /// <summary>The task line of item i (what to do with it) and the line that sends the player to find it.</summary>
    private string TaskLine(int i) => i >= 0 && i < MapEventsNames.Length ? MapEventsNames[i] : "";

    private string FindLine(int i) => i >= 0 && i < MapFindTexts.Length ? MapFindTexts[i] : "";

    /// <summary>The map's one marker and its need-to-find line for the current state.</summary>
    public (GameObject? Marker, string Line) MapTarget()
    {
        int n = Gadget_Number;
        GameObject? At(GameObject[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
        return Next() switch
        {
            NextStep.FindFirst => (At(MapGadgets, 0), FindLine(0)),
            NextStep.UseCurrent => (At(MapEvents, n), TaskLine(n)),
            NextStep.SetCodeBars => (MapCodeBar, CodeBarsLine),
            NextStep.PowerOn => (At(MapEvents, 14), PowerLine),
            NextStep.CrackPassword => (MapPassword, PasswordLine),
            _ => (At(MapGadgets, n + 1), FindLine(n + 1)),
        };
    }

    public void ShowMap()
    {
        if (Shown(BackButton)) BackButton!.SetActive(false);
        HintButton?.SetActive(false);
        Map?.SetActive(true);
        var cam = Camera.Main(Runtime)?.GameObject;
        if (MapArrow != null && arownumber >= 0 && arownumber < MapPlayerPositions.Length && MapPlayerPositions[arownumber] != null)
        {
            MapArrow.Transform.Position = MapPlayerPositions[arownumber].Transform.Position;
            // Only the camera's yaw is used, so looking up or down does not tilt the arrow; with
            // no camera it points along yaw 0.
            float yaw = cam == null ? 0f : MathX.Wrap360(MathX.ToEuler(cam.Transform.Rotation).Y);
            MapArrow.Transform.LocalRotation = MapArrowRotation(yaw);
        }
        var (marker, line) = MapTarget();
        marker?.SetActive(true);
        if (MapNeedToFind != null)
        {
            GadgetsList.SetText(MapNeedToFind, line);
            MapNeedToFind.SetActive(true);
        }
    }

    /// <summary>The map arrow's turn for a camera yaw: about the map's vertical axis, no pitch, no roll.</summary>
    public static Quaternion MapArrowRotation(float yaw) => MathX.Euler(0f, yaw, 0f);

    public void HideMap()
    {
        if (Shown(MapNeedToFind)) MapNeedToFind!.SetActive(false);
        for (int i = 0; i < MapEvents.Length; i++)
        {
            if (Shown(MapEvents[i])) MapEvents[i].SetActive(false);
            if (i < MapGadgets.Length && Shown(MapGadgets[i])) MapGadgets[i].SetActive(false);
        }
        if (Shown(MapCodeBar)) MapCodeBar!.SetActive(false);
        if (Shown(MapPassword)) MapPassword!.SetActive(false);
        Map?.SetActive(false);
        SetPause = false;
        Cam.MovingCamera = true;
        // A map opened from a zoomed view (the timed offer can open it there) goes back to that view and
        // its way out, as the pause panel's resume does; the hint button belongs to the wider view.
        if (Scaling && !Showing) BackButton?.SetActive(true);
        else if (!Scaling) HintButton?.SetActive(true);
    }

    public void GoThere()
    {
        // The camera goes off at 0.2 s, jumps at 0.22 s and comes back at 0.4 s, so the jump
        // happens while it is off. CameraOnOff is a plain toggle: its two calls must stay paired
        // around the move.
        Invoke(nameof(CameraOnOff), 0.2f);
        Invoke(nameof(CamChangePosition), 0.22f);
        Invoke(nameof(CameraOnOff), 0.4f);
    }

    public void CameraOnOff()
    {
        var cam = Camera.Main(Runtime)?.GameObject ?? Cam.MainCamera;
        cam?.SetActive(!cam.ActiveSelf);
    }

    /// <summary>The jump point of the go-there move for the current state.</summary>
    public int GoTherePoint()
    {
        int n = Math.Clamp(Gadget_Number, 0, GoThereUsed.Length - 1);
        return Next() switch
        {
            NextStep.FindFirst => GoThereUnused[0],
            NextStep.UseCurrent => GoThereUnused[n],
            NextStep.SetCodeBars => 3,
            NextStep.PowerOn or NextStep.CrackPassword => 5,
            _ => n == 13 ? 5 : n == 14 ? 2 : GoThereUsed[n],
        };
    }

    /// <summary>What the go-there move turns the camera to.</summary>
    public GameObject? GoThereLookTarget()
    {
        int n = Gadget_Number;
        if (!ValidItem(n)) return null;
        var g = GList.Gadget[n];
        GameObject? Switch43(bool after) => GList.Switches.Length <= 43 ? null : after ? GList.Switches[43].SwitchAfterEvent : GList.Switches[43].Switch;
        return Next() switch
        {
            NextStep.FindFirst => g.Gadget,
            NextStep.UseCurrent => g.Event_Gadget,
            NextStep.PowerOn => Switch43(after: false),
            NextStep.CrackPassword => Switch43(after: true),
            _ when n is 11 or 13 => g.Gadget_After_Event,
            _ => ValidItem(n + 1) ? GList.Gadget[n + 1].Gadget : null,
        };
    }

    public void CamChangePosition()
    {
        int a = GoTherePoint();
        if (a < 0 || a >= ArrPointofChangaPosition.Length || Cam.MainCamera == null) return;
        LeaveCloseViews();
        var cam = Cam.MainCamera.Transform;
        cam.Position = ArrPointofChangaPosition[a];
        Cam.ScalePivot?.Transform.SetPositionAndRotation(ArrPointofChangaPosition[a], Cam.ScalePivot.Transform.Rotation);
        var target = GoThereLookTarget();
        if (target != null) cam.Rotation = LookRotation(target.Transform.Position - cam.Position);
        Cam.Tmp?.Transform.SetPositionAndRotation(Cam.Tmp.Transform.Position, cam.Rotation);
        if (a != arownumber)
        {
            GetArow(arownumber)?.SetActive(true);
            GetArow(a)?.SetActive(false);
            arownumber = a;
        }
        ArrivedAtJumpPoint();
    }

    /// <summary>
    /// The go-there move is a cut to a jump point: a close-up goes into the bar, and whatever zoom, return
    /// or glide was under way ends here, so the player arrives in a view they can look around and walk from.
    /// </summary>
    private void LeaveCloseViews()
    {
        if (Showing && ValidItem(Gadget_Number) && !GadgetsList_Prison.IsTitanium(GList.Gadget[Gadget_Number].Gadget))
        {
            GList.MenuGadgetAppear(Gadget_Number);
            PlayerPrefs.SetInt(SavedKeys.Used.Name, 0);
            GList.ShowGadgetDisappear(Gadget_Number);
        }
        CancelInvoke(nameof(UscalingCam));
        Cam.ScalingCamera = false;
        Cam.UscalingCamera = false;
        Cam.CameraChangingPosition = false;
        Cam.MovingCamera = false;
        Scaling = false;
        BackButton?.SetActive(false);
        HintButton?.SetActive(true);
        PauseButton?.SetActive(true);
    }

    /// <summary>A rotation whose forward (+z) looks along the direction, upright.</summary>
    internal static Quaternion LookRotation(Vector3 dir)
    {
        // Points closer than 0.0001 units give no usable direction, and normalizing a zero vector
        // would yield NaN.
        if (dir.LengthSquared() < 1e-8f) return Quaternion.Identity;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        // Looking up is a negative pitch: (0, 1, 0) gives -90, while (1, 0, 0) gives yaw 90 and
        // pitch 0. The clamp keeps rounding just past 1 from making Asin return NaN.
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathX.Rad2Deg;
        return MathX.Euler(pitch, yaw, 0f);
    }
}
