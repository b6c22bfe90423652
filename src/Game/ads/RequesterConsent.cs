using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The consent question: may the game keep its record of play and ask a public time server for the
/// time? Two equal answers, Allow and Decline; Escape declines. A dialog like the others, so Escape and
/// "a dialog is open" treat it as one, but shown at once over its own dimmed background. Its text may
/// name the time server as "{timeServer}", filled in from <see cref="RewardedHints.ntpHost"/>.
/// </summary>
public sealed class RequesterConsent : Requester, ISingleInstance
{
    public Label? info;

    private string template = "";

    protected override Requester? Instance { get => RequesterConsent.instance; set => Runtime.SetInstance<RequesterConsent>((RequesterConsent?)value); }

    protected override void Created()
    {
        if (info != null) template = info.Text;
    }

    public void Show()
    {
        if (container == null) return;
        if (info != null)
        {
            string host = RewardedHints.instance is { } r && !string.IsNullOrWhiteSpace(r.ntpHost) ? r.ntpHost : "a public time server";
            info.Text = template.Replace("{timeServer}", host, StringComparison.Ordinal);
        }
        if (IsOpen) return;
        MarkOpened();
        container.SetActive(true);
        RaiseShow();
    }

    public void Allow() => Answer(allowed: true);

    public void Decline() => Answer(allowed: false);

    public override void CloseByEscape() => Decline();

    private void Answer(bool allowed)
    {
        if (!IsOpen) return;
        ButtonSound();
        RaiseHide();
        HidePanel();
        var ads = AdsController.instance;
        if (ads == null)
        {
            Log.Error("RequesterConsent: no ad controller; the answer is not kept");
            return;
        }
        if (allowed) ads.ConsentPopupClosed();
        else ads.ConsentDeclined();
    }
}
