/*
 * Turns puzzle progress into a hint: the current item, whether it has been used, and the extra
 * stages of items 13 and 14 select a map marker, a line of text, a jump point and something to
 * look at. ShowMap draws the first two and HideMap takes them away and ends the pause. GoThere
 * moves the player through delayed calls to CameraOnOff and CamChangePosition. Both halves share
 * arownumber, the index of the point where the player stands, which a jump updates and the next
 * map reads to place its arrow.
 */
using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>The Prison's hint: a map with the player's place and heading and one marker for what matters next, and the go-there move.</summary>
public sealed partial class Pleyer_Menu_Prison
{
    /// <summary>Jump point of the go-there move while item n is in hand (not yet used).</summary>
    public static readonly int[] GoThereUnused = [12, 12, 12, 12, 18, 1, 22, 1, 4, 7, 14, 22, 7, 3, 5, 12, 7];

    /// <summary>Jump point of the go-there move once item n has been used (13 and 14 depend on the state).</summary>
    public static readonly int[] GoThereUsed = [12, 12, 12, 16, 14, 6, 22, 1, 7, 7, 14, 22, 7, 3, 5, 2, 12];

    private string ItemName(int i)
    {
        if (!ValidItem(i)) return "";
        var g = GList.Gadget[i];
        return string.IsNullOrEmpty(g.Gadget_Name) ? g.Gadget.Name : g.Gadget_Name;
    }

    /// <summary>
    /// An index outside the item list counts as not used, so callers take their "unused" branch
    /// without indexing the list.
    /// </summary>
    private bool CurrentUsed => ValidItem(Gadget_Number) && GList.Gadget[Gadget_Number].GadgetUsed;

    private bool Switch43On => GList.Switches.Length > 43 && GList.Switches[43].SwitchOnOF;

    /// <summary>The map's one marker and its need-to-find line for the current state.</summary>
    public (GameObject? Marker, string Line) MapTarget()
    {
        int n = Gadget_Number;
        GameObject? At(GameObject[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
        // The order of these tests is the order of play. Once item 13 is used, the code bars come
        // first and only then item 14; once item 14 is used, switch 43 comes first, then the
        // password, and only then does the last line point to item 15.
        if (!FirstGadgetTaken) return (At(MapGadgets, 0), "Need to find : magnet");
        if (!CurrentUsed) return (At(MapEvents, n), n >= 0 && n < MapEventsNames.Length ? MapEventsNames[n] : "");
        if (n == 13 && !CodeBarsOpen) return (MapCodeBar, "Need to find :  numbers");
        if (n == 13) return (At(MapGadgets, 14), "Need to find : " + ItemName(14));
        if (n == 14 && !Switch43On) return (At(MapEvents, 14), "turn on the switch");
        if (n == 14 && !PassworBrocken) return (MapPassword, "crack the password");
        return (At(MapGadgets, n + 1), "Need to find : " + ItemName(n + 1));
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
        // Sweeps the marker arrays instead of asking MapTarget again, so closing does not depend
        // on the state still being the one that ShowMap saw.
        for (int i = 0; i < MapEvents.Length; i++)
        {
            if (Shown(MapEvents[i])) MapEvents[i].SetActive(false);
            if (i < MapGadgets.Length && Shown(MapGadgets[i])) MapGadgets[i].SetActive(false);
        }
        if (Shown(MapCodeBar)) MapCodeBar!.SetActive(false);
        if (Shown(MapPassword)) MapPassword!.SetActive(false);
        Map?.SetActive(false);
        // Until this is cleared, OnTap accepts only the buttons of the pause and map panels.
        SetPause = false;
        Cam.MovingCamera = true;
        HintButton?.SetActive(true);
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
        // An index outside the table uses its nearest end: -1 becomes 0 and gives point 12.
        int n = Math.Clamp(Gadget_Number, 0, GoThereUsed.Length - 1);
        if (!CurrentUsed) return GoThereUnused[n];
        if (n == 13) return CodeBarsOpen ? 5 : 3;
        if (n == 14) return PassworBrocken ? 2 : 5;
        return GoThereUsed[n];
    }

    /// <summary>What the go-there move turns the camera to.</summary>
    public GameObject? GoThereLookTarget()
    {
        int n = Gadget_Number;
        if (!ValidItem(n)) return null;
        var g = GList.Gadget[n];
        // An item in hand is used at its event object; before the first item is taken, the goal is
        // the item itself.
        if (!CurrentUsed) return FirstGadgetTaken ? g.Event_Gadget : g.Gadget;
        if (n is 11 or 13) return g.Gadget_After_Event;
        if (n == 14)
        {
            if (PassworBrocken) return ValidItem(15) ? GList.Gadget[15].Gadget : null;
            if (GList.Switches.Length <= 43) return null;
            return Switch43On ? GList.Switches[43].SwitchAfterEvent : GList.Switches[43].Switch;
        }
        return ValidItem(n + 1) ? GList.Gadget[n + 1].Gadget : null;
    }

    public void CamChangePosition()
    {
        int a = GoTherePoint();
        if (a < 0 || a >= ArrPointofChangaPosition.Length || Cam.MainCamera == null) return;
        var cam = Cam.MainCamera.Transform;
        // The position must be set before the rotation, because the look direction is measured
        // from the new place.
        cam.Position = ArrPointofChangaPosition[a];
        Cam.ScalePivot?.Transform.SetPositionAndRotation(ArrPointofChangaPosition[a], Cam.ScalePivot.Transform.Rotation);
        var target = GoThereLookTarget();
        if (target != null) cam.Rotation = LookRotation(target.Transform.Position - cam.Position);
        Cam.Tmp?.Transform.SetPositionAndRotation(Cam.Tmp.Transform.Position, cam.Rotation);
        // Shows the arrow of the point being left and hides that of the point reached; jumping to
        // the current point changes neither.
        if (a != arownumber)
        {
            GetArow(arownumber)?.SetActive(true);
            GetArow(a)?.SetActive(false);
            arownumber = a;
        }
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
