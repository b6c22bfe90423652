using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// What every dialog on the dialog canvas shares: one live instance per dialog class, its panel
/// (<see cref="container"/>, the object's first child, whose active state is the dialog's visibility),
/// the callback it answers, and the opening and closing animations.
/// <para>
/// Pop-in dialogs scale their panel (0.1 → 1 over 0.6 s, ease-out-back; closing 1 → 0 over 0.4 s,
/// ease-in-quad, then <c>hideRequester</c>). Self-scaling dialogs scale their own object (0.1 → 1 over
/// 0.6 s; closing to 0.1 over 0.3 s, then <c>endCloseRequester</c>). Starting a scale tween supersedes the
/// running one, so a superseded closing never hides the panel. Interface objects are drawn and hit at
/// their local scale (see <see cref="Roomlock.Engine.UI.RectLayout.ApplyScales"/>).
/// </para>
/// </summary>
[ExecutionOrder(-600)]
public abstract class Requester : GameComponent
{
    public GameObject? container;
    public GameObject? returnGO;
    public string returnFunc = "";
    /// <summary>The last tween the dialog started.</summary>
    public TweenHandle ht;

    private bool closing;
    private long openedAt;

    /// <summary>The class-wide instance of the concrete dialog class.</summary>
    protected abstract Requester? Instance { get; set; }

    /// <summary>Whether the controller's Escape and "is a dialog open" take this dialog into account.</summary>
    internal virtual bool IsModal => true;

    /// <summary>The panel is up: opening, shown or closing.</summary>
    public bool IsVisible => container != null && !container.IsDestroyed && container.ActiveSelf;

    /// <summary>The panel is up and not closing: a button or Escape can still close it.</summary>
    public bool IsOpen => IsVisible && !closing;

    internal long OpenedAt => openedAt;

    protected override void Awake()
    {
        var current = Instance;
        if (current == null || current.IsDestroyed)
        {
            Instance = this;
            container = GameObject.Children.Count > 0 ? GameObject.Children[0] : null;
            if (container == null) Log.Error($"{GetType().Name} on {GameObject.Path} has no panel (first child)");
            Created();
        }
        else if (current != this)
        {
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Runs once when this component became the instance.</summary>
    protected virtual void Created() { }

    /// <summary>What the dialog's close button does; Escape runs it while the dialog is the top open one.</summary>
    public abstract void CloseByEscape();

    // ---- answers ----

    /// <summary>The answer rule: a callback object, a method name and, unless skipped, an active callback object.</summary>
    protected bool CanAnswer(bool requireActive = true) =>
        returnGO != null && !returnGO.IsDestroyed && !string.IsNullOrEmpty(returnFunc) &&
        (!requireActive || returnGO.ActiveInHierarchy);

    protected void Answer<T>(T value, bool requireActive = true)
    {
        if (!CanAnswer(requireActive)) return;
        Messages.Send<T>(returnGO!, returnFunc, value);
    }

    protected void Remember(GameObject? go, string? func)
    {
        returnGO = go;
        returnFunc = func ?? "";
    }

    protected void Forget()
    {
        returnGO = null;
        returnFunc = "";
    }

    // ---- events and sounds ----

    protected RequesterController? Controller => RequesterController.instance;

    protected void RaiseShow() => Controller?.RaiseShowRequester();
    protected void RaiseHide() => Controller?.RaiseHideRequester();
    protected void ButtonSound() => Controller?.playButtonSound();
    protected void ExitSound() => Controller?.playExitButtonSound();

    // ---- animations ----

    private void MarkOpening()
    {
        closing = false;
        openedAt = Runtime.NextSeq();
    }

    /// <summary>Opens from a tenth of the size in x and y; <paramref name="startZ"/> is the depth scale it starts from.</summary>
    protected void OpenPopIn(float startZ = 1f)
    {
        if (container == null) return;
        MarkOpening();
        container.SetActive(true);
        container.Transform.LocalScale = new Vector3(0.1f, 0.1f, startZ);
        ht = Tween.ScaleLocal(container, Vector3.One, 0.6f, Ease.OutBack);
    }

    protected void ClosePopIn()
    {
        if (container == null) return;
        closing = true;
        ht = Tween.ScaleLocal(container, Vector3.Zero, 0.4f, Ease.InQuad, 0f, GameObject, "hideRequester");
    }

    protected void OpenSelfScaling()
    {
        if (container == null) return;
        MarkOpening();
        container.SetActive(true);
        Transform.LocalScale = new Vector3(0.1f);
        ht = Tween.ScaleLocal(GameObject, Vector3.One, 0.6f, Ease.OutBack);
    }

    protected void CloseSelfScaling()
    {
        closing = true;
        ht = Tween.ScaleLocal(GameObject, new Vector3(0.1f), 0.3f, Ease.InQuad, 0f, GameObject, "endCloseRequester");
    }

    /// <summary>Marks the dialog as closing without an animation of its own (the quick message slides).</summary>
    protected void MarkClosing() => closing = true;

    protected void MarkOpened() => MarkOpening();

    protected void HidePanel()
    {
        closing = false;
        container?.SetActive(false);
    }
}
