using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The dialog canvas's controller: the canvas scaling for landscape or portrait, the three interface
/// sounds, the show and hide events every dialog raises, and Escape for the dialog on top.
/// <para>
/// The engine draws every label in the game's one typeface, so there are no fonts to hand out; the
/// walk over the canvas at start only moves the labels of "Button-Close" objects to
/// <see cref="closeButtonTextAdjust"/> when that is not (0, 0). A label's local position is its
/// <see cref="RectLayout.AnchoredPosition"/>.
/// </para>
/// </summary>
[ExecutionOrder(-650)]
public sealed class RequesterController : Component
{
    [ResetOnRuntimeStart] public static RequesterController? instance;

    public CanvasScaler? canvasScaler;
    /// <summary>Sound-bank clips; empty for none.</summary>
    public string quickMessageSnd = "";
    public string buttonSnd = "";
    public string exitButtonSnd = "";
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
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            canvasScaler = GetComponent<CanvasScaler>();
        }
        else if (instance != this)
        {
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(exitButtonSnd) && !string.IsNullOrEmpty(buttonSnd)) exitButtonSnd = buttonSnd;
        if (closeButtonTextAdjust != Vector2.Zero)
        {
            changeFontInTransforms(GameObject);
            changeRichTextFontInTransforms(GameObject);
        }
        UpdateOrientation();
    }

    protected override void Update()
    {
        if (handleEscape && InputSystem.For(Runtime).GetKeyDown(Key.Escape)) CloseTopDialog();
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

    /// <summary>Moves the plain labels directly under every "Button-Close" below <paramref name="node"/> to the configured offset.</summary>
    public void changeFontInTransforms(GameObject node) => Walk(node, richText: false);

    /// <summary>Likewise for the rich-text labels.</summary>
    public void changeRichTextFontInTransforms(GameObject node) => Walk(node, richText: true);

    private void Walk(GameObject node, bool richText)
    {
        foreach (var child in node.Children)
        {
            var label = child.GetComponent<Label>();
            if (label != null && label.RichText == richText && node.Name == "Button-Close" && closeButtonTextAdjust != Vector2.Zero)
            {
                var rect = child.GetComponent<RectLayout>();
                if (rect != null) rect.AnchoredPosition = closeButtonTextAdjust;
                else child.Transform.LocalPosition = new Vector3(closeButtonTextAdjust, 0f);
            }
            if (child.Children.Count > 0) Walk(child, richText);
        }
    }

    // ---- events ----

    public void RaiseShowRequester() => Raise(OnShowRequester);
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
            foreach (var d in Runtime.ComponentsOf<Requester>())
                if (d.IsModal && !d.IsDestroyed && d.IsVisible) return true;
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
