using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>
/// The shipped main menu in a headless game: saved preferences written before the scene starts, taps
/// on its widgets through the real input path, and what the menu asked to load.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public MenuFixture(Action<HeadlessGame>? prefs = null, int width = 1280, int height = 720, string? dataDir = null, string? contentRoot = null)
    {
        Game = HeadlessGame.Start(new HarnessOptions { Width = width, Height = height, DataDir = dataDir, ContentRoot = contentRoot });
        prefs?.Invoke(Game);
        Assert.True(Game.LoadScene("Main"), string.Join("\n", Game.Log.Lines));
        Game.Step(2);
    }

    public HeadlessGame Game { get; }

    public Runtime Runtime => Game.Runtime;


    /// <summary>The game's single-instance component of a class (its code's <c>T.instance</c>), or null.</summary>

    public T? Instance<T>() where T : Component => Game.Instance<T>();
    public Runtime Rt => Game.Runtime;

    public MainMenu Menu => Game.Find("Canvas-Menu")!.GetComponent<MainMenu>()!;
    public RequesterLevelSelector Selector => Game.Instance<RequesterLevelSelector>()!;

    public bool Shown(string name) => Game.Find(name) is { } g && g.ActiveInHierarchy;

    /// <summary>Taps a widget and lets its answer and animations settle.</summary>
    public void Tap(string name, float settle = 0.8f)
    {
        Game.Tap(name);
        Game.StepSeconds(settle);
    }

    /// <summary>The last scene the game was asked to load ("#index" or a name), or null.</summary>
    public string? LastLoad => Rt.Scenes.LoadRequests.Count == 0 ? null : Rt.Scenes.LoadRequests[^1];

    public GameObject Button(int level) =>
        Selector.levelButtons.Single(b => b.Name == level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static bool Locked(GameObject button) =>
        button.GetComponent<RequesterLevelSelector_Button>()!.levelLock!.ActiveSelf;

    public static string Caption(GameObject button) => button.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    public static Color Background(GameObject button) => button.Children[0].GetComponent<Image>()!.Color;

    public void Dispose() => Game.Dispose();
}
