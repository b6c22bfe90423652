using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The main menu's desktop pages and links: settings (master volume, full screen, the brightness page, the
/// controls page, the reset of the progress), the store links, and Quit. The values live in the kept <see cref="GameSettings"/>; this only shows them.
/// Esc closes the brightness or the controls page, then the settings; on the main page it asks whether to quit.
/// </summary>
public sealed class SettingsMenu : Component
{
    public GameObject? mainPanel;
    public GameObject? settingsPanel;
    public GameObject? controlsPanel;
    public Label? volumeLabel;
    public Label? fullScreenLabel;
    /// <summary>The brightness page (its symbol, its step) and the label that shows the step.</summary>
    public GameObject? brightnessPanel;
    public Label? brightnessLabel;
    /// <summary>The row of links under the menu: rate, more games and their caption; each is left out while its address is not set.</summary>
    public GameObject? linksRow;
    public GameObject? rateButton;
    public GameObject? otherGamesButton;
    public Label? linksCaption;

    protected override void Start()
    {
        settingsPanel?.SetActive(false);
        controlsPanel?.SetActive(false);
        brightnessPanel?.SetActive(false);
        ShowLinks();
        Refresh();
    }

    public const string RateCaption = "Rate the game", OtherGamesCaption = "More games";

    /// <summary>Shows the link buttons whose addresses are set, and a caption naming just those.</summary>
    public void ShowLinks()
    {
        var f = Runtime.Find("GameFunctions")?.GetComponent<GameFunctions>();
        bool rate = f?.StorePage != null, more = f?.DeveloperPage != null;
        rateButton?.SetActive(rate);
        otherGamesButton?.SetActive(more);
        linksRow?.SetActive(rate || more);
        if (linksCaption != null)
            linksCaption.Text = rate && more ? RateCaption + " · " + OtherGamesCaption : rate ? RateCaption : more ? OtherGamesCaption : "";
        // The caption starts after the buttons that are there.
        if (linksCaption?.GetComponent<RectLayout>() is { } r)
        {
            float x = (rate ? 72f : 0f) + (more ? 72f : 0f) + 2f;
            r.AnchoredPosition = new System.Numerics.Vector2(x, r.AnchoredPosition.Y);
            r.SizeDelta = new System.Numerics.Vector2(-x, r.SizeDelta.Y);
        }
        if (otherGamesButton?.GetComponent<RectLayout>() is { } o)
            o.AnchoredPosition = new System.Numerics.Vector2(rate ? 72f : 0f, o.AnchoredPosition.Y);
        linksRow?.Parent?.GetComponent<LayoutGroup>()?.Rebuild();
    }

    private static GameSettings? Settings => GameSettings.instance;

    private static void Sound(string name) => AudioManager.instance?.playSound(name);

    // The share box sits over every menu canvas: it leaves while a settings page covers the menu.
    private void ShowShareBox(bool show) => GetComponent<MainMenu>()?.ShowHideSocial(show);

    public void OpenSettings()
    {
        Sound(MainMenu.OpenSound);
        ShowShareBox(false);
        mainPanel?.SetActive(false);
        controlsPanel?.SetActive(false);
        settingsPanel?.SetActive(true);
        Refresh();
    }

    public void CloseSettings()
    {
        Sound(MainMenu.BackSound);
        settingsPanel?.SetActive(false);
        controlsPanel?.SetActive(false);
        mainPanel?.SetActive(true);
        ShowShareBox(true);
    }

    public void OpenControls()
    {
        Sound(MainMenu.OpenSound);
        settingsPanel?.SetActive(false);
        controlsPanel?.SetActive(true);
    }

    public void CloseControls()
    {
        Sound(MainMenu.BackSound);
        controlsPanel?.SetActive(false);
        settingsPanel?.SetActive(true);
        Refresh();
    }

    public void OpenBrightness()
    {
        Sound(MainMenu.OpenSound);
        settingsPanel?.SetActive(false);
        brightnessPanel?.SetActive(true);
        Refresh();
    }

    public void CloseBrightness()
    {
        Sound(MainMenu.BackSound);
        brightnessPanel?.SetActive(false);
        settingsPanel?.SetActive(true);
        Refresh();
    }

    public void BrightnessUp() => ChangeBrightness(+1);

    public void BrightnessDown() => ChangeBrightness(-1);

    public void BrightnessDefault() => ChangeBrightness(ToneCurve.Neutral - (Settings?.Brightness ?? ToneCurve.Neutral));

    private void ChangeBrightness(int by)
    {
        Settings?.SetBrightness((Settings?.Brightness ?? ToneCurve.Neutral) + by);
        Sound(MainMenu.ButtonSound);
        Refresh();
    }

    public void VolumeUp()
    {
        Settings?.VolumeUp();
        Sound(MainMenu.ButtonSound);
        Refresh();
    }

    public void VolumeDown()
    {
        Settings?.VolumeDown();
        Sound(MainMenu.ButtonSound);
        Refresh();
    }

    public void ToggleFullScreen()
    {
        Settings?.ToggleFullScreen();
        Sound(MainMenu.ButtonSound);
        Refresh();
    }

    // The kept "GameFunctions" object is found at the call: the menu's own copy is gone when one came from another scene.
    private GameFunctions? Functions
    {
        get
        {
            var f = Runtime.Find("GameFunctions")?.GetComponent<GameFunctions>();
            if (f == null) Log.Error("SettingsMenu: no GameFunctions object");
            return f;
        }
    }

    public void AskReset() => Functions?.askResetSavedPrefs();

    /// <summary>The consent question again, to change the answer.</summary>
    public void Privacy()
    {
        Sound(MainMenu.OpenSound);
        if (AdsController.instance != null) AdsController.instance.AskConsent();
        else Log.Error("SettingsMenu: no ad controller for the consent question");
    }

    public void RateGame() => Functions?.rateButtonPressed();

    public void OtherGames() => Functions?.showOtherGames();

    public void Quit()
    {
        var window = Runtime.Services.Get<IGameWindow>();
        if (window != null) window.Quit();
        else Log.Info("SettingsMenu: no window to close");
    }

    private int shownTenths = -1;
    private bool? shownFullScreen;
    private int shownBrightness = -1;

    /// <summary>Shows the current values (the labels change only when a value did).</summary>
    public void Refresh()
    {
        int tenths = Settings?.VolumeTenths ?? 10;
        bool full = Settings?.IsFullScreen == true;
        if (tenths != shownTenths && volumeLabel != null)
            volumeLabel.Text = (tenths * 10).ToString(CultureInfo.InvariantCulture) + "%";
        if (full != shownFullScreen && fullScreenLabel != null) fullScreenLabel.Text = full ? "Full screen: On" : "Full screen: Off";
        int brightness = Settings?.Brightness ?? ToneCurve.Neutral;
        if (brightness != shownBrightness && brightnessLabel != null) brightnessLabel.Text = ToneCurve.Caption(brightness);
        shownTenths = tenths;
        shownFullScreen = full;
        shownBrightness = brightness;
    }

    protected override void Update()
    {
        // F5 may have changed the window since the page was drawn.
        if (settingsPanel != null && settingsPanel.ActiveInHierarchy) Refresh();
        var input = InputSystem.For(Runtime);
        if (!input.IsKeyDownFree(Key.Escape)) return;
        var dialogs = RequesterController.instance;
        if (dialogs != null && dialogs.IsAnyDialogOpen) return;
        if (brightnessPanel != null && brightnessPanel.ActiveInHierarchy) { input.TakeKeyDown(Key.Escape); CloseBrightness(); }
        else if (controlsPanel != null && controlsPanel.ActiveInHierarchy) { input.TakeKeyDown(Key.Escape); CloseControls(); }
        else if (settingsPanel != null && settingsPanel.ActiveInHierarchy) { input.TakeKeyDown(Key.Escape); CloseSettings(); }
        else if (mainPanel != null && mainPanel.ActiveInHierarchy) { input.TakeKeyDown(Key.Escape); AskQuit(); }
    }

    public const string QuitQuestion = "Do you want to quit the game?";
    public const string QuitHeader = "Quit";

    /// <summary>Esc on the main menu: asked first, a stray press must not end the game.</summary>
    public void AskQuit()
    {
        if (RequesterYN.instance == null)
        {
            Log.Error("SettingsMenu: no yes/no dialog to confirm quitting; the game goes on");
            return;
        }
        Sound(MainMenu.OpenSound);
        RequesterYN.instance.Show(QuitQuestion, QuitHeader, GameObject, nameof(QuitAnswer), "Quit", "Stay");
    }

    public void QuitAnswer(bool yes)
    {
        if (yes) Quit();
    }
}
