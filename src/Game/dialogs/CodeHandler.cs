using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>
/// On "GameFunctions": opens the code keypad for the rooms. Each request pauses the level's touch
/// controller at once and opens the keypad with this object as the callback; each answer releases the
/// pause (half a second later) and passes the result by name to the room's controller.
/// </summary>
public sealed class CodeHandler : GameComponent
{
    /// <summary>The Prison's door code (four digits, matching the clue in the Prison).</summary>
    public string prisonDoorCode = "";

    public void openDoorCodePanel(string code) => Open(code, nameof(doorCodePanelDone), CurrentPickup());

    public void openDigitCodePanel(string code) => Open(code, nameof(digitCodePanelDone), Find("Code"));

    public void openPrisonDoorCodePanel() => Open(prisonDoorCode, nameof(prisonDoorCodePanelDone), null);

    /// <summary>The room's current item (the titanium key whose box asks for the door code).</summary>
    private GameObject? CurrentPickup()
    {
        var menu = Find("_GUI")?.GetComponent<Pleyer_Menu>();
        if (menu?.GList == null) return null;
        int n = menu.Gadget_Number;
        return n >= 0 && n < menu.GList.Gadget.Length ? menu.GList.Gadget[n].Gadget : null;
    }

    /// <summary>Where the lock shows across the screen (viewport x), if it is in front of the main camera.</summary>
    private float? ViewportXOf(GameObject? lockObject)
    {
        var cam = Camera.Main(Runtime);
        if (lockObject == null || lockObject.IsDestroyed || cam == null) return null;
        var box = lockObject.GetComponent<BoxCollider>();
        var world = box != null ? lockObject.Transform.TransformPoint(box.Center) : lockObject.Transform.Position;
        var v = cam.WorldToViewportPoint(world);
        return v.Z > 0 && v.X >= 0 && v.X <= 1 ? v.X : null;
    }

    private void Open(string? code, string answer, GameObject? lockObject)
    {
        var keypad = RequesterCode.instance;
        if (string.IsNullOrEmpty(code) || keypad == null)
        {
            // The room would otherwise wait for an answer that never comes.
            Log.Error(keypad == null ? $"CodeHandler: no code keypad for {answer}" : $"CodeHandler: {answer} requested without a code");
            Messages.Send<bool>(GameObject, answer, false);
            return;
        }
        FGControl.SetPause2(Runtime, true);
        // The keypad stands aside from the lock, so the lock and the clue beside it stay readable.
        keypad.Show("", code, GameObject, answer, ViewportXOf(lockObject));
    }

    public void doorCodePanelDone(bool correct)
    {
        Release();
        SendTo("_GUI", "codeFromDoorDone", correct);
    }

    public void digitCodePanelDone(bool correct)
    {
        Release();
        SendTo("_GUI", "digitCodeDoneMenu", correct);
    }

    public void prisonDoorCodePanelDone(bool correct)
    {
        Release();
        SendTo("!!initGUI", "codeFromPrisonDoorDone", correct);
        if (correct) SavedKeys.Gadget_number.SetInt(15);
    }

    private void Release()
    {
        if (FGControl.instance is { } pause) pause.SetPause(false);
        else
        {
            Log.Error("CodeHandler: no pause controller; the pause is released at once");
            FGControl.SetPause2(Runtime, false);
        }
    }

    private void SendTo(string objectName, string method, bool correct)
    {
        var target = Find(objectName);
        if (target == null) { Log.Info($"CodeHandler: {objectName} not found; {method}({correct}) not sent"); return; }
        target.SendMessage(method, correct);
    }
}
