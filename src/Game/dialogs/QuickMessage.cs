using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// A banner without buttons: it slides in from above, stays for its time and slides out by itself.
/// It raises no dialog events. The panel's local position is its <see cref="RectLayout.AnchoredPosition"/>,
/// slid by a value tween owned by the panel (so a slide-in and a slide-out supersede each other).
/// Every <see cref="Show(string, float)"/> schedules its own slide-out, and none is ever cancelled: a
/// second message shown while one is up leaves when the first one's time runs out.
/// </summary>
public sealed class QuickMessage : Requester, ISingleInstance
{
    public Label? Info;

    protected override Requester? Instance { get => QuickMessage.instance; set => Runtime.SetInstance<QuickMessage>((QuickMessage?)value); }

    internal override bool IsModal => false;

    // While it is the runtime's quick message, a save problem is told in it (asked again each frame until it can).
    protected override void Created() => PlayerPrefs.NotifyPlayer = TellPlayer;

    protected override void OnDestroy()
    {
        if (QuickMessage.instance == this) PlayerPrefs.NotifyPlayer = null;
        base.OnDestroy();
    }

    /// <summary>Shows a save problem; false while there is no panel to show it in.</summary>
    private bool TellPlayer(string message)
    {
        if (container == null || IsDestroyed) return false;
        Show(message, 6f);
        return true;
    }

    private RectLayout? PanelRect => container?.GetComponent<RectLayout>();

    public void Show(string info) => Show(info, 2.5f);

    public void Show(string info, float duration)
    {
        if (container == null) return;
        steppedAside = false;
        container.SetActive(true);
        MarkOpened();
        if (Info != null) Info.Text = info;
        Invoke(nameof(SetHeight), 0.1f);
        var rect = PanelRect;
        if (rect != null)
        {
            var from = new Vector2(rect.AnchoredPosition.X, 1000f);
            rect.AnchoredPosition = from;
            ht = Tween.Value(container, from, new Vector2(from.X, 0f), 0.6f, Ease.OutBack, GameObject, nameof(slideTo));
        }
        Invoke(nameof(exit), duration);
        Controller?.playQuickMessageSound();
    }

    /// <summary>Height for the lines the message was laid out in: 20 per line in landscape, 30 in portrait, plus 90.</summary>
    public void SetHeight()
    {
        var rect = PanelRect;
        if (rect == null || Info == null) return;
        bool landscape = Controller?.isLandscape ?? false;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, Info.LineCount * (landscape ? 20f : 30f) + 90f);
    }

    public void exit()
    {
        var rect = PanelRect;
        if (container == null || rect == null) return;
        MarkClosing();
        var from = rect.AnchoredPosition;
        ht = Tween.Value(container, from, new Vector2(from.X, -1000f), 0.5f, Ease.InQuad, GameObject, nameof(slideTo), 0f,
            GameObject, nameof(hideMessage));
    }

    public void hideMessage()
    {
        steppedAside = false;
        HidePanel();
    }

    private bool steppedAside;

    /// <summary>Hides a message on show for one picture of the window; true when there was one to hide.</summary>
    public bool StepAsideForPhoto()
    {
        if (container == null || !container.ActiveSelf) return false;
        container.SetActive(false);
        steppedAside = true;
        return true;
    }

    /// <summary>The picture is taken: the message shows again, unless it ended meanwhile.</summary>
    public void ComeBackAfterPhoto()
    {
        if (!steppedAside || container == null) return;
        steppedAside = false;
        container.SetActive(true);
    }

    /// <summary>Update call of the slide tweens.</summary>
    public void slideTo(Vector2 position)
    {
        var rect = PanelRect;
        if (rect != null) rect.AnchoredPosition = position;
    }

    public override void CloseByEscape() { }
}
