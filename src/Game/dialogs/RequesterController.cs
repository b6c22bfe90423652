using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The dialog canvas's controller: the canvas scaling for landscape or portrait, the three interface
/// sounds, the show and hide events every dialog raises, and Escape for the dialog on top.
/// <para>
/// At start the canvas's labels take the configured faces of the game's typeface: <see cref="myFont"/>
/// for plain labels, <see cref="richTextFont"/> for rich-text ones (unset: they keep their own). The
/// same walk moves the labels directly under "Button-Close" objects to <see cref="closeButtonTextAdjust"/>
/// when that is not (0, 0); a label's local position is its <see cref="RectLayout.AnchoredPosition"/>.
/// </para>
/// </summary>
[ExecutionOrder(-650)]
public sealed class RequesterController : GameComponent, ISingleInstance
{
    public CanvasScaler? canvasScaler;
    /// <summary>Sound-bank clips; empty for none.</summary>
    public string quickMessageSnd = "";
    public string buttonSnd = "";
    public string exitButtonSnd = "";
    /// <summary>Face for every rich-text label under the canvas (<see cref="UiFonts.RegularFace"/> or <see cref="UiFonts.BoldFace"/>); empty for none.</summary>
    public string richTextFont = "";
    /// <summary>Face for every plain label under the canvas; empty for none.</summary>
    public string myFont = "";
    public Vector2 closeButtonTextAdjust;
    public bool isLandscape;
    /// <summary>Called at the end of every dialog opening.</summary>
    public MethodBinding[] OnShowRequester = Array.Empty<MethodBinding>();
    /// <summary>Called at the start of every dialog closing.</summary>
    public MethodBinding[] OnHideRequester = Array.Empty<MethodBinding>();
    /// <summary>Escape closes the top open dialog as its close button would.</summary>
    public bool handleEscape = true;

    private long closedByEscapeFrame = -1;

    protected override void Awake()
    {
        if (RequesterController.instance is null or { IsDestroyed: true })
        {
            Runtime.SetInstance<RequesterController>(this);
            canvasScaler = GetComponent<CanvasScaler>();
        }
        else if (RequesterController.instance != this)
        {
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (RequesterController.instance == this) Runtime.SetInstance<RequesterController>(null);
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(exitButtonSnd) && !string.IsNullOrEmpty(buttonSnd)) exitButtonSnd = buttonSnd;
        myFont = KnownFace(myFont, nameof(myFont));
        richTextFont = KnownFace(richTextFont, nameof(richTextFont));
        bool adjust = closeButtonTextAdjust != Vector2.Zero;
        if (!string.IsNullOrEmpty(myFont) || adjust) changeFontInTransforms(GameObject);
        if (!string.IsNullOrEmpty(richTextFont) || adjust) changeRichTextFontInTransforms(GameObject);
        UpdateOrientation();
    }

    protected override void Update()
    {
        var input = InputSystem.For(Runtime);
        if (handleEscape && input.IsKeyDownFree(Key.Escape) && IsAnyDialogOpen && input.TakeKeyDown(Key.Escape)) CloseTopDialog();
    }

    // ---- sounds ----

    public void playButtonSound() => Play(buttonSnd);
    public void playExitButtonSound() => Play(exitButtonSnd);
    public void playQuickMessageSound() => Play(quickMessageSnd);

    private void Play(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        var source = GetComponent<AudioSource>();
        if (source == null) { Log.Error($"{GameObject.Path}: no audio source for the dialog sounds"); return; }
        source.PlayOneShot(clip);
    }

    // ---- orientation ----

    public void SetOrientation(bool landscape)
    {
        isLandscape = landscape;
        if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = landscape ? 1f : 0f;
    }

    public void UpdateOrientation()
    {
        if (Runtime.ScreenWidth > Runtime.ScreenHeight)
        {
            isLandscape = true;
            if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = 1f;
        }
        else if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = 0f;
    }

    // ---- label walk ----

    private string KnownFace(string face, string field)
    {
        if (UiFonts.IsKnownFace(face)) return face ?? "";
        Log.Error($"{GameObject.Path}: {field} \"{face}\" is not a face of the game's typeface ({UiFonts.RegularFace}, {UiFonts.BoldFace}); the labels keep theirs");
        return "";
    }

    /// <summary>
    /// Gives <see cref="myFont"/> to every plain label below <paramref name="node"/> and moves those directly
    /// under a "Button-Close" to the configured offset.
    /// </summary>
    public void changeFontInTransforms(GameObject node) => Walk(node, richText: false, myFont);

    /// <summary>Likewise for the rich-text labels with <see cref="richTextFont"/>; a label that had no face of its own is logged ("NULL: " and the parent's name).</summary>
    public void changeRichTextFontInTransforms(GameObject node) => Walk(node, richText: true, richTextFont);

    private void Walk(GameObject node, bool richText, string face)
    {
        bool setFace = !string.IsNullOrEmpty(face);
        if (setFace && node.GetComponent<Label>() is { } own && own.RichText == richText) own.Font = face;
        foreach (var child in node.Children)
        {
            var label = child.GetComponent<Label>();
            if (label != null && label.RichText == richText)
            {
                if (setFace)
                {
                    if (richText && string.IsNullOrEmpty(label.Font)) Log.Info("NULL: " + node.Name);
                    label.Font = face;
                }
                if (node.Name == "Button-Close" && closeButtonTextAdjust != Vector2.Zero)
                {
                    var rect = child.GetComponent<RectLayout>();
                    if (rect != null) rect.AnchoredPosition = closeButtonTextAdjust;
                    else child.Transform.LocalPosition = new Vector3(closeButtonTextAdjust, 0f);
                }
            }
            if (child.Children.Count > 0) Walk(child, richText, face);
        }
    }

    // ---- events ----

    public void RaiseShowRequester()
    {
        // A key held as a dialog opens (Space showing the frames, an arrow turning the view) is let go.
        InputSystem.For(Runtime).ReleaseKeys();
        Raise(OnShowRequester);
    }
    public void RaiseHideRequester() => Raise(OnHideRequester);

    private void Raise(MethodBinding[] listeners)
    {
        if (listeners == null) return;
        foreach (var b in listeners)
        {
            try { b.Invoke(); }
            catch (Exception ex) { Log.Error($"{GameObject.Path}: dialog event {b} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    // ---- open dialogs ----

    /// <summary>A dialog with buttons has its panel up (opening, shown or closing). Quick messages do not count.</summary>
    public bool IsAnyDialogOpen
    {
        get
        {
            // Asked every frame by some (the look-around line): nothing allocated.
            var all = Runtime.RawComponentsOf(typeof(Requester));
            for (int i = 0; i < all.Count; i++)
                if (all[i] is Requester { IsModal: true, IsDestroyed: false, IsVisible: true }) return true;
            return false;
        }
    }

    /// <summary>The most recently opened dialog that is open and not closing, or null.</summary>
    public Requester? TopDialog
    {
        get
        {
            Requester? top = null;
            foreach (var d in Runtime.ComponentsOf<Requester>())
                if (d.IsModal && !d.IsDestroyed && d.IsOpen && (top == null || d.OpenedAt > top.OpenedAt)) top = d;
            return top;
        }
    }

    /// <summary>
    /// Closes the top open dialog the way its close button does. At most one dialog per frame, so
    /// Escape handled here and by another listener in the same frame closes only one. False when none was closed.
    /// </summary>
    public bool CloseTopDialog()
    {
        long frame = Runtime.Time.FrameCount;
        if (closedByEscapeFrame == frame) return false;
        var top = TopDialog;
        if (top == null) return false;
        closedByEscapeFrame = frame;
        top.CloseByEscape();
        return true;
    }
}
