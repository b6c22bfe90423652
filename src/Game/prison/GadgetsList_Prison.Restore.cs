using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>Rebuilds the Prison from its saved progress so that it looks as the player left it.</summary>
public sealed partial class GadgetsList_Prison
{
    /// <summary>Where the restore puts item 3's pickup (relative to its parent) when item 2 is the used current item.</summary>
    public static readonly Vector3 Item3RestorePlace = new(0.02358f, -100f, 0.84823f);

    /// <summary>The jump point where a restored finished chapter puts the camera.</summary>
    public const int EndJumpPoint = 7;

    public void ReadSavedPrefs()
    {
        RestoreSwitches();
        if (!PlayerPrefs.HasKey(SavedKeys.Gadget_number.Name)) return;
        if (Gadget.Length == 0) { Log.Error($"{this}: no items to restore"); return; }

        int id = PlayerPrefs.GetInt(SavedKeys.Gadget_number.Name);
        int used = PlayerPrefs.GetInt(SavedKeys.Used.Name);
        if (id < 0 || id >= Gadget.Length)
        {
            Log.Error($"{this}: saved item {id} is outside the chain of {Gadget.Length}; restoring the nearest");
            id = Math.Clamp(id, 0, Gadget.Length - 1);
        }
        Deactivate(Gadget[0].ShowGadet);
        Deactivate(Gadget[0].Gadget);

        if (id > 0)
        {
            ReplayUse(0);
            for (int i = 1; i < id; i++)
            {
                Deactivate(Gadget[i].ShowGadet);
                ReplayUse(i);
            }
            if (used == 1)
            {
                if (id != Gadget.Length - 1)
                    Lower(Gadget[id + 1].Gadget, id == 11 && SwitchIsOn(39) ? 200f : 100f);
                ReplayUse(id);
                Gadget[id].GadgetUsed = true;
                if (id == Gadget.Length - 1) EndAgain();
                else if (id == 2 && Gadget.Length > 3) Gadget[3].Gadget.Transform.LocalPosition = Item3RestorePlace;
            }
            else MenuGadgetAppear(id);
            if (SwitchIsOn(43) && !Menu.PassworBrocken) Lower(MonitorPasswording);
            Deactivate(Gadget[0].Event_Gadget);
        }
        else if (used == 1)
        {
            ReplayUse(0);
            Deactivate(Gadget[0].Event_Gadget);
            if (Gadget.Length > 1) Lower(Gadget[1].Gadget);
            // Used, as after any other item: the map then points at the next item, as it did in play.
            Gadget[0].GadgetUsed = true;
        }
        else MenuGadgetAppear(0);

        if (PlayerPrefs.HasKey(SavedKeys.CodeBarsOk.Name))
        {
            Menu.CodeBarsOpen = true;
            CodeDoorAnimation?.Play();
            for (int k = 0; k < CodeBarText.Length && k < CodeBarsAnswer.Length; k++)
                GadgetsList.SetText(CodeBarText[k], CodeBarsAnswer[k].ToString());
        }
        if (PlayerPrefs.HasKey(SavedKeys.PasswordBrocken.Name)) PasswordEnter();
    }

    private bool SwitchIsOn(int i) => i < Switches.Length && Switches[i].SwitchOnOF;

    private static void Deactivate(GameObject? g) => g?.SetActive(false);

    /// <summary>The lasting effect of a use, without its sound, icon, next pickup or ending.</summary>
    private void ReplayUse(int i)
    {
        var g = Gadget[i];
        if (!g.HasAnimation)
        {
            Lower(g.Gadget_After_Event);
            Raise(g.Event_Gadget);
        }
        else if (i != 2) g.GadgetAnimation?.Play();
    }

    /// <summary>
    /// A chapter saved after its last item was used was left before its congratulation screen (the end
    /// deletes these saves as the screen shows): it ends again and shows the screen.
    /// </summary>
    private void EndAgain()
    {
        var points = Menu.ArrPointofChangaPosition;
        if (MCamera != null && points.Length > EndJumpPoint)
            MCamera.Transform.SetPositionAndRotation(points[EndJumpPoint], EndCameraRotation);
        BeginEnding();
    }

    /// <summary>
    /// Brings every switch to its saved state. A string saved for another set of switches restores the
    /// switches it covers and leaves the rest off.
    /// </summary>
    private void RestoreSwitches()
    {
        if (!PlayerPrefs.HasKey(SavedKeys.Switches.Name)) return;
        string saved = PlayerPrefs.GetString(SavedKeys.Switches.Name);
        if (SavedPrefsSwitches.Length != Switches.Length) SavedPrefsSwitches = new int[Switches.Length];
        Array.Clear(SavedPrefsSwitches);
        for (int i = 0; i < saved.Length && i < Switches.Length; i++)
            if (char.IsAsciiDigit(saved[i])) SavedPrefsSwitches[i] = saved[i] - '0';
        if (saved.Length != Switches.Length)
            Log.Info($"Prison: the saved switch string has {saved.Length} characters for {Switches.Length} switches; the rest count as off");

        for (int i = 0; i < Switches.Length; i++)
        {
            var s = Switches[i];
            bool on = SavedPrefsSwitches[i] == 1;
            if (on == s.SwitchOnOF) continue;
            var anim = s.Switch.GetComponent<Animation>();
            if (anim == null) { Log.Error($"{this}: switch {s.Switch.Path} has no Animation"); continue; }
            var clip = on ? s.SwitchOnAnim : s.SwitchOffAnim;
            string name = on ? "open" : "close";
            if (clip != null) anim.AddClip(clip, name);
            if (anim.IsPlaying()) continue;
            if (s.HasEvent && !KeepsEventsOnRestore(i)) MoveSwitchEvents(i);
            var state = anim[name];
            if (state != null)
            {
                // Straight to the end pose.
                state.Speed = 2000f;
                anim.Play(name);
            }
            s.SwitchOnOF = on;
        }
    }
}
