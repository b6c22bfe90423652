using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The main menu's desktop pages and links: settings (master volume, full screen, the brightness page, the
/// controls page, the reset of the progress), the store links, and Quit. The values live in the kept <see cref="GameSettings"/>; this only shows them.
/// Esc closes the brightness or the controls page, then the settings.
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

    protected override void Start()
    {
        settingsPanel?.SetActive(false);
        controlsPanel?.SetActive(false);
        brightnessPanel?.SetActive(false);
        Refresh();
    }

    private static GameSettings? Settings => GameSettings.instance;

    private static void Sound(string name) => AudioManager.instance?.playSound(name);

    public void OpenSettings()
    {
        Sound(MainMenu.OpenSound);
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
        if (!InputSystem.For(Runtime).GetKeyDown(Key.Escape)) return;
        var dialogs = RequesterController.instance;
        if (dialogs != null && dialogs.IsAnyDialogOpen) return;
        if (brightnessPanel != null && brightnessPanel.ActiveInHierarchy) CloseBrightness();
        else if (controlsPanel != null && controlsPanel.ActiveInHierarchy) CloseControls();
        else if (settingsPanel != null && settingsPanel.ActiveInHierarchy) CloseSettings();
    }
}
