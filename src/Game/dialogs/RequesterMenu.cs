using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// A title and up to six item buttons from one comma-separated string; answers the chosen item's
/// 0-based index, or −1 from the close button. A pop-in dialog whose panel grows by one item height per item.
/// </summary>
public sealed class RequesterMenu : Requester, ISingleInstance
{
    public const int MaxItems = 6;
    /// <summary>The item rows, in display order; a row's height is what one item adds to the panel.</summary>
    public GameObject?[] menuItem = new GameObject?[MaxItems];
    public Label?[] menuItemText = new Label?[MaxItems];
    public Label? Header;
    /// <summary>The panel's height at creation: title and margins without items.</summary>
    public float startHeight;
    /// <summary>Full-screen shade behind the menu, shown while the menu is open.</summary>
    public GameObject? blackBG;

    protected override Requester? Instance { get => RequesterMenu.instance; set => Runtime.SetInstance<RequesterMenu>((RequesterMenu?)value); }

    protected override void Created() => startHeight = PanelSize.Of(container).Y;

    public void Show(string header, GameObject? go, string func, string menuText)
    {
        if (Header != null) Header.Text = header;
        Remember(go, func);
        foreach (var item in menuItem) item?.SetActive(false);
        // Not trimmed: "Resume, Main Menu" is "Resume" and " Main Menu".
        var parts = (menuText ?? "").Split(',');
        if (parts.Length > MaxItems)
        {
            Log.Error("MenuItems are greater than 6, Max MenuItems = 6");
            return;
        }
        var rect = container?.GetComponent<RectLayout>();
        if (rect != null)
        {
            float itemHeight = menuItem.Length > 0 ? menuItem[0]?.GetComponent<RectLayout>()?.SizeDelta.Y ?? 0f : 0f;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, startHeight + itemHeight * parts.Length);
        }
        for (int i = 0; i < parts.Length && i < menuItem.Length; i++)
        {
            menuItem[i]?.SetActive(true);
            if (i < menuItemText.Length && menuItemText[i] != null) menuItemText[i]!.Text = parts[i];
        }
        blackBG?.SetActive(true);
        OpenPopIn();
        RaiseShow();
    }

    public void menuSelected0() => chooseMenuItem(0);
    public void menuSelected1() => chooseMenuItem(1);
    public void menuSelected2() => chooseMenuItem(2);
    public void menuSelected3() => chooseMenuItem(3);
    public void menuSelected4() => chooseMenuItem(4);
    public void menuSelected5() => chooseMenuItem(5);

    public void chooseMenuItem(int selectedMenuItem)
    {
        Answer(selectedMenuItem);
        ButtonSound();
        exit();
    }

    public void closeButtonPressed()
    {
        Answer(-1);
        ExitSound();
        exit();
    }

    public override void CloseByEscape() => closeButtonPressed();

    public void exit()
    {
        blackBG?.SetActive(false);
        RaiseHide();
        Forget();
        ClosePopIn();
    }

    public void hideRequester()
    {
        blackBG?.SetActive(false);
        HidePanel();
    }
}
