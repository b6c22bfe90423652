/*
 * Handles taps on the Prison's interface objects and the panels they open and close. A tap enters
 * at OnTap and is decided in InterfaceTap, which InterfaceTapActionFor also asks without changing
 * anything. Two flags steer the decision: SetTitan while the keypad takes keys, and SetPause while
 * the pause panel or the map holds the play. Pause and tsShowHint set SetPause, and Resume or
 * HideMap clears it so that scene taps work again.
 */
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>The Prison controller's interface: its pause panel, the in-scene keypad, the door code and the hint request.</summary>
public sealed partial class Pleyer_Menu_Prison
{
    public const string SoundOnText = "sound:on";
    public const string SoundOffText = "sound:off";

    public void OnTap(TapGesture gesture)
    {
        var obj = gesture.Selection;
        if (obj == null) return;
        InterfaceTap(obj, act: true);
    }

    /// <summary>What a tap on one of the chapter's interface objects does now, without doing it.</summary>
    public TapAction InterfaceTapActionFor(GameObject? obj) => obj == null ? TapAction.None : InterfaceTap(obj, act: false);

    /// <summary>
    /// These names must match the cases of the paused switch in InterfaceTap: a button added only
    /// there would work when tapped but be reported as no action.
    /// </summary>
    private static bool IsPanelButton(string name) =>
        name is "PauseToMainMenuButton" or "ResumeButton" or "MapResumeButton" or "GoThereButton" or "SoundOffButton" or "RestartButton";

    private TapAction InterfaceTap(GameObject obj, bool act)
    {
        string name = obj.Name;
        if (!act)
        {
            if (SetTitan && (name == "PauseButton" || obj.CompareTag("Numbers"))) return TapAction.Button;
            if (!SetPause) return name is "PauseButton" or "BackButton" or "HintButton" ? TapAction.Button : TapAction.None;
            return IsPanelButton(name) ? TapAction.Button : TapAction.None;
        }

        var first = TapAction.None;
        // The keypad is asked before the pause state. Tapping "PauseButton" here runs Pause, which
        // sets SetPause, so the unpaused switch below is skipped, no panel case matches that name,
        // and the method returns Button without pausing twice.
        if (SetTitan)
        {
            if (name == "PauseButton") { Pause(); first = TapAction.Button; }
            if (obj.CompareTag("Numbers")) { KeypadKey(name); first = TapAction.Button; }
        }
        if (!SetPause)
        {
            switch (name)
            {
                case "PauseButton": Pause(); break;
                case "BackButton":
                    Cam.UscalingCamera = true;
                    BackButton?.SetActive(false);
                    break;
                case "HintButton": helperClickedPrison(); break;
                default: return first;
            }
            return TapAction.Button;
        }
        if (IsPanelButton(name) && first == TapAction.None) first = TapAction.Button;
        switch (name)
        {
            case "PauseToMainMenuButton":
                // Always the main menu: on a second playthrough a promotion panel that no scene has was
                // asked instead, from taking the rope until using it, and the button did nothing.
                Runtime.Scenes.LoadScene("main");
                break;
            case "ResumeButton":
                Resume();
                break;
            case "MapResumeButton":
                HideMap();
                break;
            case "GoThereButton":
                // HideMap is due at 0.2 s and GoThere's jump at 0.22 s, so LeaveCloseViews runs
                // after it and has the last word on the back and hint buttons and on
                // Cam.MovingCamera.
                Invoke(nameof(HideMap), 0.2f);
                GoThere();
                break;
            case "SoundOffButton":
                // The label itself holds the sound state: "sound:off" turns the volume to 1, and
                // any other text counts as on and turns it to 0.
                bool turnOn = GadgetsList_Prison.TextOf(SoundText) == SoundOffText;
                GadgetsList.SetText(SoundText, turnOn ? SoundOnText : SoundOffText);
                Runtime.ListenerVolume = turnOn ? 1f : 0f;
                break;
            case "RestartButton":
                // The saves go before the reload because Start reads the progress back from them.
                GList.DeleteSavedPrefs();
                Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex);
                break;
        }
        return first;
    }

    /// <summary>A key of the in-scene keypad: "C" clears, "Off" closes, a digit is typed (at most four).</summary>
    private void KeypadKey(string name)
    {
        if (name == "C")
        {
            GadgetsList.SetText(GList.Titaniumtext, "");
            CodeCount = 0;
        }
        else if (name == "Off") TitaniumOff();
        else
        {
            // Keys past the fourth are counted but not typed: 1, 2, 3, 4, 5 leaves "1234" with
            // CodeCount at 5. A wrong entry stays on the display until "C" or "Off" resets both.
            CodeCount++;
            if (CodeCount <= 4)
            {
                string text = GadgetsList_Prison.TextOf(GList.Titaniumtext) + name;
                GadgetsList.SetText(GList.Titaniumtext, text);
                // The text is compared after each typed key, so a code shorter than four would
                // match as soon as it is complete. Once CodeNumber passes the last code, nothing
                // matches.
                if (CodeNumber < GList.TitaniumCode.Length && text == GList.TitaniumCode[CodeNumber])
                {
                    GadgetsList.SetText(GList.Titaniumtext, "Right !");
                    if (ValidItem(Gadget_Number)) GList.Gadget[Gadget_Number].GadgetUsed = true;
                    Invoke(nameof(TitaniumOff), 0.5f);
                    CodeNumber++;
                    if (ValidItem(Gadget_Number))
                    {
                        GList.GadgetDisappear(Gadget_Number);
                        GList.MenuGadgetDisappear(Gadget_Number);
                    }
                }
            }
        }
        // While this is set, Tap starts no zoom, pickup or walk and does not open the password
        // field, so a key press does not also act on the scene.
        GUIPressed = true;
    }

    private void Resume()
    {
        PauseObject?.SetActive(false);
        PauseButton?.SetActive(true);
        SetPause = false;
        Cam.MovingCamera = true;
        // Scaling survives the pause, so a player who paused in a zoomed view gets the back
        // button, their way out of it, instead of the hint button.
        if (!Scaling) HintButton?.SetActive(true);
        else BackButton?.SetActive(true);
    }

    private readonly InventorySlot slot = new();

    protected override void Update()
    {
        // Only an icon in mid-drag is passed as dragged. The start position goes in by reference,
        // so Follow can change the spot PutIconBack returns the icon to. This runs before the
        // pause check, so it goes on during a pause too.
        var dragged = MenuDragging && ValidItem(Gadget_Number) ? GList.Gadget[Gadget_Number].Menu_Gadget : null;
        slot.Follow(Menu_Plane, GList.Gadget, static g => g.Menu_Gadget, dragged, ref Menu_Gadget_Start_Position, out _);
        // Esc closes the chapter's pause panel, as its resume button does, and the map, as its close button does.
        if (!SetPause) return;
        // The key is taken only when a panel is shown, and the pause panel comes first, so one
        // press closes one panel.
        if (Shown(PauseObject) && InputSystem.For(Runtime).TakeKeyDown(Key.Escape)) Resume();
        else if (Shown(Map) && InputSystem.For(Runtime).TakeKeyDown(Key.Escape)) HideMap();
    }

    public void Pause()
    {
        if (GList.HasHitanium && Shown(GList.TitaniumMenu)) GList.TitaniumMenu!.SetActive(false);
        PauseButton?.SetActive(false);
        PauseObject?.SetActive(true);
        HintButton?.SetActive(false);
        SetPause = true;
        // Pausing ends the keypad session, so Resume returns to the view behind it and does not
        // reopen the keypad.
        if (SetTitan) SetTitan = false;
    }

    public void codeFromPrisonDoorDone(bool correct)
    {
        Log.Debug("Retur code is: " + (correct ? "True" : "False"));
        if (correct && ValidItem(Gadget_Number))
        {
            GList.Gadget[Gadget_Number].GadgetUsed = true;
            GList.GadgetDisappear(Gadget_Number);
            GList.MenuGadgetDisappear(Gadget_Number);
        }
        // The keypad closes after either answer; only a correct one uses up the item.
        Invoke(nameof(TitaniumOff), 0.4f);
    }

    public void TitaniumOff()
    {
        GList.GadgetName?.SetActive(false);
        GList.TitaniumMenu?.SetActive(false);
        // Text and count are cleared together, since the four-key limit relies on CodeCount and
        // not on the text's length.
        GadgetsList.SetText(GList.Titaniumtext, "");
        CodeCount = 0;
        SetTitan = false;
        Showing = false;
        BackButton?.SetActive(true);
    }

    /// <summary>The hint key: the current item's index and "1" when it has been used, else "0".</summary>
    public string HintKey() =>
        Gadget_Number.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        (ValidItem(Gadget_Number) && GList.Gadget[Gadget_Number].GadgetUsed ? "1" : "0");

    public void helperClickedPrison()
    {
        Log.Debug("Gadget_Number" + Gadget_Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var hints = Runtime.Find("Hints");
        // The key joins item and used mark: item 4 gives "40" in hand and "41" once used.
        if (hints != null) hints.SendMessage("helperClicked", HintKey());
        else Log.Info("helperClickedPrison: no Hints object");
    }

    public void tsShowHint()
    {
        if (Map == null)
        {
            // Without a map there is nothing to show; the play goes on rather than waiting behind a pause.
            Log.Error($"{this}: a hint was granted but the Prison has no map");
            HintButton?.SetActive(true);
            return;
        }
        // Play is held at once, 0.15 s before the map appears, so Tap ignores scene taps in
        // between. HideMap undoes both settings.
        SetPause = true;
        Cam.MovingCamera = false;
        Invoke(nameof(ShowMap), 0.15f);
    }
}
