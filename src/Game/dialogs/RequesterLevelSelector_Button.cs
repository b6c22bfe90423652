using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// One level button of the level selector. Its object's name is its level number; its label (somewhere
/// below it) shows the number, or nothing while <see cref="levelLock"/> shows the lock. A finished room
/// also shows <see cref="levelDone"/>.
/// </summary>
public sealed class RequesterLevelSelector_Button : GameComponent
{
    public GameObject? levelLock;
    public GameObject? levelDone;

    public bool Finished => levelDone != null && levelDone.ActiveSelf;

    public void SetFinished(bool finished) => levelDone?.SetActive(finished);

    public void SetLevelID(int level)
    {
        var label = GetComponentInChildren<Label>(includeInactive: true);
        if (level <= 0)
        {
            if (label != null) label.Text = "";
            levelLock?.SetActive(true);
        }
        else
        {
            if (label != null) label.Text = level.ToString(CultureInfo.InvariantCulture);
            levelLock?.SetActive(false);
        }
    }

    public void ButtonPressed()
    {
        var selector = GetComponentInParent<RequesterLevelSelector>();
        if (selector == null)
        {
            Log.Error($"{GameObject.Path}: no level selector above this button");
            return;
        }
        if (!int.TryParse(GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            Log.Error($"{GameObject.Path}: a level button's name must be its level number");
            return;
        }
        selector.ChooseItem(level);
    }
}
