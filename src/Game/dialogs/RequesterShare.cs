using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The share side panel of the main menu: it slides in to x = 92 and out to x = −92 (its anchored
/// position) and is never deactivated by its own code; its share button raises <see cref="OnShare"/>,
/// which the scene binds to <see cref="Social.openShareSheet"/>. It raises no dialog events.
/// <para>
/// The panel sits on the left edge (anchored there). With <see cref="fromRightEdge"/> it is anchored to
/// the right edge instead and the slide is mirrored: in at x = −92, out at x = 92. Shown, it stands
/// <see cref="edgeMargin"/> units clear of the edge, so its frame is whole on the screen.
/// </para>
/// </summary>
public sealed class RequesterShare : Requester, ISingleInstance
{
    /// <summary>The share event: every listener bound in the scene is called by the share button.</summary>
    public MethodBinding[] OnShare = Array.Empty<MethodBinding>();
    /// <summary>The panel slides in from the right edge (mirrored positions).</summary>
    public bool fromRightEdge;
    /// <summary>Room between the shown panel and the screen edge.</summary>
    public float edgeMargin;

    public const float InX = 92f, OutX = -92f;
    public const string NoListenerError = "RequesterShare: the share panel's OnShare event has no listener; the share button does nothing";

    protected override Requester? Instance { get => RequesterShare.instance; set => Runtime.SetInstance<RequesterShare>((RequesterShare?)value); }

    internal override bool IsModal => false;

    protected override void Awake()
    {
        if (!HasListener) Log.Error(NoListenerError + $" ({GameObject.Path})");
        base.Awake();
    }

    private bool HasListener
    {
        get
        {
            if (OnShare == null) return false;
            foreach (var b in OnShare) if (b.IsSet) return true;
            return false;
        }
    }

    private RectLayout? PanelRect => container?.GetComponent<RectLayout>();

    public void Show(bool show)
    {
        if (container == null) return;
        Showing = show;
        if (!container.ActiveSelf) container.SetActive(true);
        var rect = PanelRect;
        if (rect == null) return;
        var from = rect.AnchoredPosition;
        float x = show ? InX + Math.Max(0f, edgeMargin) : OutX;
        var to = new Vector2(fromRightEdge ? -x : x, from.Y);
        ht = Tween.Value(container, from, to, 0.7f, show ? Ease.OutQuad : Ease.InQuad, GameObject, nameof(MoveShareBox));
    }

    public void share()
    {
        if (OnShare == null) return;
        foreach (var b in OnShare)
        {
            if (!b.IsSet) continue;
            try { b.Invoke(); }
            catch (Exception ex) { Log.Error($"{GameObject.Path}: share listener {b} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>The last <see cref="Show"/> asked for the panel to be in.</summary>
    public bool Showing { get; private set; }

    public void MoveShareBox(Vector2 pos)
    {
        var rect = PanelRect;
        if (rect != null) rect.AnchoredPosition = pos;
    }

    public override void CloseByEscape() { }
}
