/*
 * Passes hint operations from widgets to the Hints component, finding its object by name on each
 * call, so no reference is held across scene loads.
 */
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>Widget-side forwarder: each operation sends the message of the same name to "Hints".</summary>
public sealed class HintsGUI : GameComponent
{
    private void Forward(string method)
    {
        var hints = Runtime.Find("Hints");
        if (hints != null) hints.SendMessage(method);
        else Log.Info($"HintsGUI: no Hints object for {method}");
    }

    /// <summary>
    /// The method's own name is the message, so renaming it means renaming its namesake in Hints.
    /// </summary>
    public void rewardedHint() => Forward(nameof(rewardedHint));
    public void hintsClose() => Forward(nameof(hintsClose));
    public void helperClicked() => Forward(nameof(helperClicked));
    public void hintsRequesterYes() => Forward(nameof(hintsRequesterYes));
    public void hintsRequesterNo() => Forward(nameof(hintsRequesterNo));
}
