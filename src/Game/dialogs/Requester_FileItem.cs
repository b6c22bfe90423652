using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// One row of the file list: the file's name (its identity for every operation), a main button that
/// chooses it, and an options button that opens the row to its rename and delete buttons.
/// </summary>
public sealed class Requester_FileItem : GameComponent
{
    public const float ClosedHeight = 90f;
    public const float OpenHeight = 200f;

    public Label? nameLabel;
    public RectLayout? controlRect;
    public GameObject? moreOptionsButtons;
    public bool moreOptionsOpen;

    public string Label => nameLabel?.Text ?? GameObject.Name;

    public void InitItem(string filename)
    {
        if (nameLabel != null) nameLabel.Text = filename;
        GameObject.Name = filename;
    }

    private RequesterFileList? List => GameObject.GetComponentInParent<RequesterFileList>() ?? RequesterFileList.instance;

    public void ItemSelected() => List?.FileSelected(Label);

    public void Button_MoreOptions()
    {
        if (controlRect != null)
            controlRect.SizeDelta = new Vector2(controlRect.SizeDelta.X, moreOptionsOpen ? ClosedHeight : OpenHeight);
        GameObject.Parent?.GetComponent<LayoutGroup>()?.Rebuild();
        moreOptionsOpen = !moreOptionsOpen;
        moreOptionsButtons?.SetActive(moreOptionsOpen);
    }

    public void RenameItem() => List?.RenameFile(Label);

    /// <summary>The row's delete button: the list asks before the file goes.</summary>
    public void DeleteItem() => List?.AskDeleteFile(Label);
}
