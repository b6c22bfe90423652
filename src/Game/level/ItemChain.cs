using System.Globalization;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>
/// What every room's item list does: the item chain and its switches, and every change play makes to
/// the room. Objects are shown and hidden by moving them along the world vertical: 100 units for room
/// objects, 1000 for icons and the code plane. The standard rooms' list (<see cref="GadgetsList"/>), the
/// tutorial's (<see cref="GadgetsListTutorial"/>) and the Prison's (<see cref="GadgetsList_Prison"/>) are
/// this list with their differences; the room's rules come from its content and build.json's chapters.
/// </summary>
[ExecutionOrder(-20)]
public abstract class ItemChain : GameComponent
{
    public GameObject? FirstGadgetPlane;
    public AudioSource? TakeGadgetAudio;
    public ParticleBurst? TakeGadgetParticle;
    public TextLabel3D[] CodeText = Array.Empty<TextLabel3D>();
    /// <summary>The in-scene code plane's answer: three digits.</summary>
    public string CodeNumber = "";
    public GameObject? CodePlane;
    public AudioSource? CodeClickAudio;
    public GameObject? MCamera;
    /// <summary>Label with the name of the item in close-up (a 3D label or an interface label).</summary>
    public GameObject? GadgetName;
    public GameObject? LoadingText;
    public Vector3 EndCameraPosition;
    public Vector3 EndAngle;
    public Quaternion EndCameraRotation = Quaternion.Identity;
    public AudioSource? DoorAudio;
    public Animation? DoorAnimation;
    public bool HasHitanium;
    public GameObject? TitaniumMenu;
    public GameObject? TitaniumLoad;
    public bool HasTitaniumActive;
    public GameObject? TitaniumActive;
    public GameObject? Titaniumtext;
    /// <summary>
    /// The end panel's line for players who have the <see cref="TitaniumtextUnless"/> key (who found the side
    /// room): shown in the place of <see cref="Titaniumtext"/>, which only the others see, so the panel keeps its layout.
    /// </summary>
    public GameObject? FoundSideRoomText;
    public bool LevelEnding;

    /// <summary>The room's titanium keys open the door-code dialog instead of the in-scene keypad (each key's code is the controller's).</summary>
    public bool TitaniumDoorCode;
    /// <summary>The room is a side room: its "LevelChanging" exit leads back to this scene, and finding it is remembered.</summary>
    public string ReturnScene = "";
    /// <summary>A saved key whose presence hides the keypad panel's extra line (<see cref="Titaniumtext"/>) and shows <see cref="FoundSideRoomText"/>; empty: the lines stay as authored.</summary>
    public string TitaniumtextUnless = "";

    /// <summary>The item chain, whatever record the room's list holds.</summary>
    public abstract IReadOnlyList<GadgetType> Chain { get; }

    /// <summary>The room's switches.</summary>
    public abstract IReadOnlyList<SwitchesType> SwitchList { get; }

    /// <summary>The room's touch controller.</summary>
    public abstract LevelController Controller { get; }

    /// <summary>The room's camera (null where the content gives none).</summary>
    public abstract RoomCamera? View { get; }

    // ---- what a kind of room does differently ----

    /// <summary>How far a taken pickup leaves the room.</summary>
    protected virtual float TakenRaise => 100f;

    /// <summary>Taking and using restart the timed-offer timer (the tutorial, which gets no offers, leaves it).</summary>
    protected virtual bool RestartsOfferTimer => true;

    /// <summary>The list shows and hides the HUD's back and hint buttons around close-ups and the end (the tutorial's leaves them to its camera).</summary>
    protected virtual bool DrivesHud => true;

    /// <summary>A dismissed close-up leaves the scene's objects altogether (the Prison's), instead of waiting out of view.</summary>
    protected virtual bool CloseUpsGoAway => false;

    /// <summary>The scale plane that comes back when item <paramref name="id"/> is used: its own (the tutorial: the next item's).</summary>
    protected virtual GameObject? PlaneAfterUse(int id) => id < Chain.Count ? Chain[id].ScaleCameraPlane : null;

    /// <summary>The plane <see cref="ScalePlaneOnOff"/> toggles for index <paramref name="id"/>.</summary>
    protected virtual GameObject? PlaneOf(int id) => id >= 0 && id < Chain.Count ? Chain[id].ScaleCameraPlane : null;

    protected override void Awake() => Runtime.Scenes.SceneLoadFailed += LoadFailed;

    protected override void OnDestroy() => Runtime.Scenes.SceneLoadFailed -= LoadFailed;

    /// <summary>The next scene could not be loaded: "Loading…" must not stay up (the HUD tells the player why).</summary>
    private void LoadFailed(SceneLoadFailure failure)
    {
        Hide(LoadingText);
        Hide(TitaniumLoad);
    }

    protected override void Start()
    {
        EndCameraRotation = MathX.Euler(EndAngle.X, EndAngle.Y, EndAngle.Z);
        MCamera = Camera.Main(Runtime)?.GameObject;
        if (MCamera == null) { Log.Error($"{this}: no main camera in the scene"); return; }
        foreach (var g in Chain)
            g?.ShowGadet?.SetParent(MCamera, true);
    }

    public int GadgetsCount() => Chain.Count;
    public GameObject GetGadget(int id) => Chain[id].Gadget;
    public GameObject GetShowGadget(int id) => Chain[id].ShowGadet;
    public GameObject GetMenuGadget(int id) => Chain[id].Menu_Gadget;
    public GameObject GetEventGadget(int id) => Chain[id].Event_Gadget;
    public GameObject? GetAlternativeEventGadget(int id) => Chain[id].Altenative_Event_Gadget;
    public GameObject GetSwitch(int i) => SwitchList[i].Switch;

    protected bool ValidItem(int id) => id >= 0 && id < Chain.Count;

    internal static void Raise(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position += new Vector3(0, by, 0);
    }

    internal static void Lower(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position -= new Vector3(0, by, 0);
    }

    protected static void Hide(GameObject? g) => g?.SetActive(false);
    protected static void Show(GameObject? g) => g?.SetActive(true);

    public static bool IsTitanium(GameObject? g) => g != null && g.Name is "TitaniumKey" or "TitaniumKey1";

    /// <summary>Sets the text of a room label, drawn in the room or on an interface canvas.</summary>
    public static void SetText(GameObject? g, string text)
    {
        if (g == null) return;
        var label3d = g.GetComponent<TextLabel3D>();
        if (label3d != null) label3d.Text = text;
        var label = g.GetComponent<Roomlock.Engine.UI.Label>();
        if (label != null) label.Text = text;
    }

    /// <summary>The text of a room label ("" for none).</summary>
    public static string TextOf(GameObject? g)
    {
        if (g == null) return "";
        var l3 = g.GetComponent<TextLabel3D>();
        if (l3 != null) return l3.Text;
        return g.GetComponent<Roomlock.Engine.UI.Label>()?.Text ?? "";
    }

    /// <summary>Messages to "GameFunctions", which carries the code keypad; logged when it is absent.</summary>
    protected void SendGameFunctions(string method, string? arg = null)
    {
        var gf = Runtime.Find("GameFunctions");
        if (gf == null) { Log.Info($"GameFunctions not found: {method}({arg}) not sent"); return; }
        if (arg == null) gf.SendMessage(method);
        else gf.SendMessage(method, arg);
    }

    private void RestartOfferTimer()
    {
        // The timed-offer timer lives with the ad features; skipped while they are absent.
        if (RestartsOfferTimer) MyAdsController.instance?.resetTimedAdsTimer();
    }

    // ---- taking an item and its close-up ----

    public void GadgetDisappear(int id)
    {
        RestartOfferTimer();
        Raise(Chain[id].Gadget, TakenRaise);
    }

    public void GadgetAppear(int id) => Lower(Chain[id].Gadget);

    public void ShowGadget(int id)
    {
        var menu = Controller;
        if (DrivesHud) Hide(menu.BackButton);
        var g = Chain[id];
        string pickup = g.Gadget.Name;
        Log.Debug("Gadget name: " + pickup);
        if (!IsTitanium(g.Gadget))
        {
            menu.Showing = true;
            g.ShowGadet?.GetComponent<Animation>()?.Play();
            SetText(GadgetName, string.IsNullOrEmpty(g.Gadget_Name) ? pickup : g.Gadget_Name);
            Show(GadgetName);
        }
        else if (!TitaniumDoorCode) Invoke(nameof(ShowTitaniumMenu), 0.2f);
        else
        {
            Hide(GadgetName);
            Hide(menu.BackButton);
            Hide(menu.HintButton);
            menu.SetTitan = true;
            SendGameFunctions("openDoorCodePanel", menu.DoorCodeOf(pickup));
        }
    }

    public void ShowGadgetDisappear(int id)
    {
        if (DrivesHud) Hide(Controller.BackButton);
        TakeGadgetAudio?.Play();
        TakeGadgetParticle?.Play();
        var g = Chain[id];
        var close = g.ShowGadet;
        if (close != null)
        {
            Raise(close);
            // A close-up whose item opens a code lock keeps turning while the code is entered.
            if (CloseUpsGoAway || g.Event_Gadget == null || !g.Event_Gadget.CompareTag("Code")) close.GetComponent<Animation>()?.Stop();
            if (CloseUpsGoAway) close.SetActive(false);
        }
        Hide(GadgetName);
        Controller.Showing = false;
    }

    /// <summary>The in-scene keypad, or a chapter's end panel (then the HUD shows only its main-menu button).</summary>
    public virtual void ShowTitaniumMenu()
    {
        var menu = Controller;
        Hide(GadgetName);
        Hide(menu.BackButton);
        Hide(menu.HintButton);
        menu.SetTitan = true;
        Show(TitaniumMenu);
        if (Chapters.Of(Runtime).EndsChapter(Runtime.Scenes.ActiveScene.BuildIndex)) CanvasGame.instance?.ShowMainMenuButton();
        if (IsSideRoom)
        {
            Hide(menu.PauseButton);
            SavedKeys.BL.Delete();
        }
        if (TitaniumtextUnless.Length > 0)
        {
            if (SavedKeys.RoomKey(TitaniumtextUnless) is { } key)
            {
                bool has = key.Exists;
                Titaniumtext?.SetActive(!has);
                FoundSideRoomText?.SetActive(has);
            }
            else Log.Error($"{this}: {nameof(TitaniumtextUnless)} \"{TitaniumtextUnless}\" is no saved key a room may name");
        }
    }

    /// <summary>Puts the item's icon into the bar: at the slot, 5 units nearer.</summary>
    public virtual void MenuGadgetAppear(int id)
    {
        var icon = Chain[id].Menu_Gadget;
        var slot = Controller.Menu_Plane;
        if (icon == null || slot == null) return;
        icon.Transform.Position = slot.Transform.Position + InventorySlot.IconOffset;
    }

    // ---- using an item ----

    /// <summary>Uses the item: its icon goes, its use target gives way or plays, the next pickup comes in; the last item finishes the room.</summary>
    public void MenuGadgetDisappear(int id)
    {
        RestartOfferTimer();
        var g = Chain[id];
        Show(PlaneAfterUse(id));
        Raise(g.Menu_Gadget, 1000f);
        bool codeTarget = g.Event_Gadget != null && g.Event_Gadget.CompareTag("Code");
        if (!g.HasAnimation)
        {
            Lower(g.Gadget_After_Event);
            Raise(g.Event_Gadget);
            if (codeTarget) Raise(g.Event_Gadget);
        }
        else if (!codeTarget) g.GadgetAnimation?.Play();
        if (g.HasSound) g.GadgetSound?.Play();
        if (id != Chain.Count - 1)
        {
            Lower(Chain[id + 1].Gadget);
            return;
        }
        Finish();
    }

    /// <summary>
    /// The last item is used. The furthest reached scene becomes the next room of the play order (the next
    /// build index for a room in no chapter) unless it already lies beyond; the build list's marks of the room
    /// are written; the door opens; the camera goes to it after 2 s; then a chapter's last room shows its end
    /// panel after 3 s, any other room loads the next scene after 4 s.
    /// </summary>
    protected virtual void Finish()
    {
        var menu = Controller;
        var chapters = Chapters.Of(Runtime);
        int n = Runtime.Scenes.ActiveScene.BuildIndex;
        int l = SavedKeys.Level.GetInt(0);
        int next = chapters.InPlayOrder(n) ? chapters.NextRoom(n) : n + 1;
        bool ends = chapters.EndsChapter(n);
        // How far beyond this room the player had been: rooms of the play order, or build indices outside it.
        int ahead = chapters.InPlayOrder(n) ? chapters.Rank(l) - chapters.Rank(n) : l - n;
        bool newlyReached = next >= 0 && (chapters.InPlayOrder(n) ? chapters.Rank(l) < chapters.Rank(next) : l < next);
        // The last room of the play order leads nowhere further; finishing it still counts as reaching its end.
        if (next < 0 && chapters.InPlayOrder(n) && chapters.Rank(l) <= chapters.Rank(n))
        {
            newlyReached = true;
            next = chapters.Order.Max() + 1;
        }
        var marks = Runtime.Scenes.FindEntry(n)?.Marks ?? [];
        // Marks that are written go before the progress, deletions after it.
        foreach (var m in marks) if (!m.Delete) Mark(m, ahead);
        if (newlyReached)
        {
            SavedKeys.Level.SetInt(next);
            try
            {
                Runtime.Find("GameFunctions")?.SendMessage("registerLevelAnalytics", n - 1, requireReceiver: false);
            }
            catch (Exception ex)
            {
                Log.Info("registerLevelAnalytics failed: " + ex.Message);
            }
        }
        foreach (var m in marks) if (m.Delete) Mark(m, ahead);
        menu.SetPause = true;
        Hide(menu.PauseButton);
        Hide(menu.BackButton);
        CanvasGame.instance?.RoomSolved();
        DoorAudio?.Play();
        DoorAnimation?.Play();
        Finished();
        Invoke(nameof(CameraMoveToDoor), 2f);
        if (ends) Invoke(nameof(ShowTitaniumMenu), 3f);
        else
        {
            Invoke(nameof(Loading), 3.2f);
            Invoke(nameof(NewLevel), 4f);
        }
    }

    /// <summary>A build-list mark of this room: set or deleted when the player had been as far beyond it as it says.</summary>
    private void Mark(BuildMark m, int ahead)
    {
        if (ahead < m.MinAhead || ahead > m.MaxAhead) return;
        var key = SavedKeys.RoomKey(m.Key);
        if (key == null) { Log.Error($"{this}: the mark \"{m.Key}\" is no saved key a room may name"); return; }
        if (m.Delete) key.Delete();
        else key.SetInt(m.Value);
    }

    /// <summary>What a kind of room adds to its finish, once the door opens.</summary>
    protected virtual void Finished() { }

    public void SelfOpenGadget(int id)
    {
        var g = Chain[id];
        if (g.HasAnimation) g.GadgetAnimation?.Play();
        else
        {
            if (View != null) View.UscalingCamera = false;
            Lower(g.Gadget_After_Event);
            Raise(g.Event_Gadget);
        }
        g.Event_Gadget.Tag = Tags.Untagged;
        if (id != Chain.Count - 1)
        {
            Lower(Chain[id + 1].Gadget);
            if (g.HasSound) g.GadgetSound?.Play();
        }
    }

    public void ScalePlaneOnOff(int id)
    {
        var plane = PlaneOf(id);
        plane?.SetActive(!plane.ActiveSelf);
    }

    // ---- switches ----

    /// <summary>Whether <see cref="SwitchOnOff"/> toggles switch <paramref name="i"/> now (the pointer cue asks).</summary>
    public bool CanToggle(int i)
    {
        if (Controller.GUIPressed || i < 0 || i >= SwitchList.Count) return false;
        var anim = SwitchList[i].Switch?.GetComponent<Animation>();
        return anim != null && !anim.IsPlaying();
    }

    public void SwitchOnOff(int i)
    {
        if (Controller.GUIPressed) return;
        if (i < 0 || i >= SwitchList.Count) return;
        var s = SwitchList[i];
        var anim = s.Switch.GetComponent<Animation>();
        if (anim == null) { Log.Error($"{this}: switch {s.Switch.Path} has no Animation"); return; }
        if (s.SwitchOnOF)
        {
            if (s.SwitchOffAnim != null) anim.AddClip(s.SwitchOffAnim, "close");
            if (anim.IsPlaying()) return;
            SwitchToggled(i, false);
            if (s.HasEvent) SwitchEventPos();
            if (s.HasAudio) s.SwitchSound?.Play();
            PlayAtNormalSpeed(anim, "close");
            s.SwitchOnOF = false;
        }
        else
        {
            if (s.SwitchOnAnim != null) anim.AddClip(s.SwitchOnAnim, "open");
            if (anim.IsPlaying()) return;
            SwitchToggled(i, true);
            if (s.HasEvent) SwitchEventPos();
            PlayAtNormalSpeed(anim, "open");
            s.SwitchOnOF = true;
            if (s.HasAudio) s.SwitchSound?.Play();
        }
    }

    /// <summary>A switch is about to turn on or off (the Prison saves it).</summary>
    protected virtual void SwitchToggled(int i, bool on) { }

    /// <summary>A live toggle plays at normal speed even after a restore jumped the clip to its end.</summary>
    protected static void PlayAtNormalSpeed(Animation anim, string clip)
    {
        var state = anim[clip];
        if (state != null) state.Speed = 1f;
        anim.Play(clip);
    }

    /// <summary>Moves the event objects of the controller's current switch.</summary>
    public void SwitchEventPos() => MoveSwitchEvents(Controller.SwitchNumber);

    /// <summary>Switch <paramref name="i"/>'s event objects as its toggle moves them: it reads the state before the toggle.</summary>
    protected void MoveSwitchEvents(int i)
    {
        if (i < 0 || i >= SwitchList.Count) return;
        var s = SwitchList[i];
        if (s.SwitchOnOF)
        {
            Raise(s.SwitchAfterEvent);
            Lower(s.SwitchEvent);
        }
        else
        {
            Lower(s.SwitchAfterEvent);
            Raise(s.SwitchEvent);
        }
    }

    public bool SwitchIsOn(int i) => i >= 0 && i < SwitchList.Count && SwitchList[i].SwitchOnOF;

    // ---- the side room ----

    public bool IsSideRoom => ReturnScene.Length > 0;

    public void AlternativeEventRun(int id)
    {
        var menu = Controller;
        Raise(Chain[id].Menu_Gadget, 1000f);
        Hide(menu.PauseButton);
        Hide(menu.HintButton);
        Show(TitaniumLoad);
        // The way down shows before the side room loads: a slab with an open clip slides aside.
        Chain[id].Altenative_Event_Gadget?.GetComponent<Animation>()?.Play();
    }

    /// <summary>
    /// Back from the side room, the alternative target stays as the player left it: its open clip stands at
    /// its end. A target without a clip is left alone.
    /// </summary>
    public void ShowAlternativeUsed(int id)
    {
        if (!ValidItem(id)) return;
        var anim = Chain[id].Altenative_Event_Gadget?.GetComponent<Animation>();
        if (anim?.Clip == null || !anim.Play()) return;
        if (anim[anim.Clip.Name] is { } state) state.Time = state.Length;
    }

    /// <summary>Leaves the side room by its exit (nothing in any other room).</summary>
    public void ChangeLevel()
    {
        if (!IsSideRoom) return;
        SavedPrefsSets();
        if (View != null) View.MovingCamera = false;
        CameraMoveToDoor();
        DoorAnimation?.Play();
        DoorAudio?.Play();
        Invoke(nameof(Loading), 1f);
        Invoke(nameof(OtherLevel), 2f);
    }

    public void SavedPrefsSets() => SavedKeys.BL.SetInt(1);

    /// <summary>Back to the scene the side room was entered from, while this side room is still the active scene.</summary>
    public void OtherLevel()
    {
        if (IsSideRoom && Runtime.Scenes.ActiveScene == GameObject.Scene) Runtime.Scenes.LoadScene(ReturnScene);
    }

    // ---- codes ----

    /// <summary>Steps wheel <paramref name="w"/> of the in-scene code plane, 9 to 0; the right three digits use the current item.</summary>
    public void Coding(int w)
    {
        Log.Debug("Coding");
        var menu = Controller;
        if (DrivesHud) Hide(menu.BackButton);
        if (w < 0 || w >= CodeText.Length || CodeText[w] == null) { Log.Error($"{this}: no code wheel {w}"); return; }
        int.TryParse(CodeText[w].Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d);
        CodeText[w].Text = NextDigit(d).ToString(CultureInfo.InvariantCulture);
        CodeClickAudio?.Play();
        string joined = string.Concat(CodeText.Select(t => t?.Text));
        Log.Debug("str=" + joined);
        if (joined != CodeNumber) return;
        Raise(CodePlane, 1000f);
        CodeOpened();
        MenuGadgetDisappear(menu.Gadget_Number);
        GadgetDisappear(menu.Gadget_Number);
        menu.Coding = false;
        if (DrivesHud) Show(menu.BackButton);
    }

    /// <summary>The in-scene code plane's code is right: what a kind of room adds before its item is used.</summary>
    protected virtual void CodeOpened() { }

    /// <summary>The digit a wheel or code bar shows after <paramref name="d"/>: one more, and 0 after 9.</summary>
    public static int NextDigit(int d) => d >= 9 || d < 0 ? 0 : d + 1;

    public void digitCodeDone(bool correct)
    {
        var menu = Controller;
        if (correct)
        {
            MenuGadgetDisappear(menu.Gadget_Number);
            GadgetDisappear(menu.Gadget_Number);
        }
        menu.Coding = false;
        Show(menu.BackButton);
    }

    // ---- the end ----

    public virtual void CameraMoveToDoor()
    {
        if (DrivesHud)
        {
            Hide(Controller.BackButton);
            Hide(Controller.HintButton);
        }
        LevelEnding = true;
    }

    public void Loading() => Show(LoadingText);

    /// <summary>The next scene: the main menu after a chapter's last room and after the last room of all, the next room of the play order otherwise (the next build index for a room in no chapter).</summary>
    public virtual void NewLevel()
    {
        Log.Debug("NEW-LERVL");
        var chapters = Chapters.Of(Runtime);
        int n = Runtime.Scenes.ActiveScene.BuildIndex;
        if (!chapters.InPlayOrder(n))
        {
            Runtime.Scenes.LoadScene(n + 1);
            return;
        }
        int next = chapters.NextRoom(n);
        if (chapters.EndsChapter(n) || next < 0) Runtime.Scenes.LoadScene(MainMenu.MainScene);
        else Runtime.Scenes.LoadScene(next);
    }

    /// <summary>The end-of-level camera move: each frame a share of the way to the end pose, until it is within 0.2.</summary>
    protected override void Update()
    {
        if (!LevelEnding || MCamera == null) return;
        float f = Math.Clamp(2f * Runtime.Time.DeltaTime, 0f, 1f);
        var t = MCamera.Transform;
        t.Rotation = MathX.Nlerp(t.Rotation, EndCameraRotation, f);
        t.Position = MathX.Lerp(t.Position, EndCameraPosition, f);
        if (View != null) View.MovingCamera = false;
        if (Vector3.Distance(t.Position, EndCameraPosition) < 0.2f) LevelEnding = false;
    }
}
