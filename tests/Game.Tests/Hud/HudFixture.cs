using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The fixture rooms with the HUD, the hint balance and the hint arrow, played through the input path.</summary>
public sealed class HudFixture : IDisposable
{
    private static readonly Lazy<string> content = new(MakeContent);

    public HudFixture(string scene = "HudRoom", string? dataDir = null, string? contentRoot = null)
    {
        Game = HeadlessGame.Start(new HarnessOptions { ContentRoot = contentRoot ?? content.Value, DataDir = dataDir });
        Assert.True(Game.LoadScene(scene), string.Join("\n", Game.Log.Lines));
        Game.Step();
    }

    public static string ContentFolder => content.Value;

    public HeadlessGame Game { get; }

    public Runtime Runtime => Game.Runtime;


    /// <summary>The game's single-instance component of a class (its code's <c>T.instance</c>), or null.</summary>

    public T? Instance<T>() where T : Component => Game.Instance<T>();
    public CanvasGame Hud => Game.Instance<CanvasGame>()!;
    public Hints Balance => Game.Find("Hints")!.GetComponent<Hints>()!;
    public Pleyer_Menu Menu => Game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
    public Camera_Move Cam => Game.Find("_Scripts")!.GetComponent<Camera_Move>()!;
    public GadgetsList List => Game.Find("_Scripts")!.GetComponent<GadgetsList>()!;
    public GameObject Arrow => Menu.HintArrow!;

    public bool Shown(string name) => Game.Find(name) is { } g && g.ActiveInHierarchy;

    /// <summary>Presses an interface button by name, as a finger would.</summary>
    public void Press(string name)
    {
        Game.Tap(name);
    }

    public void Load(string scene)
    {
        Assert.True(Game.LoadScene(scene), string.Join("\n", Game.Log.Lines));
        Game.Step();
    }

    /// <summary>Asks for a hint through the HUD and says Yes; waits until the arrow is shown (or the time is up).</summary>
    public void AskAndAccept(float seconds = 6f)
    {
        Press("HintButton");
        Press("UseHint-Yes");
        for (int i = 0; i < seconds * 60 && !(Menu.HintArrow?.ActiveSelf ?? false); i++) Game.Step();
    }

    public Vector2 ArrowOnScreen()
    {
        var cam = Aim.CameraFor(Game.Runtime, Arrow)!;
        var p = cam.WorldToScreenPoint(Arrow.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Game.Dispose();

    /// <summary>A fresh copy of the fixture content that a test may edit (deleted at the end of the run).</summary>
    public static string ContentCopy() => CopyTree(content.Value);

    /// <summary>A copy of a content folder under the temp folder, deleted at the end of the run.</summary>
    public static string CopyTree(string from)
    {
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    /// <summary>The fixture scenes and build list with the game's own prefabs and sounds, made once per run.</summary>
    private static string MakeContent()
    {
        var real = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the game's content folder");
        var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-hud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        foreach (var f in Directory.GetFiles(Path.Combine(fixtures, "scenes"), "*.json"))
            File.Copy(f, Path.Combine(dir, "scenes", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "prefabs"), "*.json"))
            File.Copy(f, Path.Combine(dir, "prefabs", Path.GetFileName(f)));
        File.Copy(Path.Combine(fixtures, "build.json"), Path.Combine(dir, "build.json"));
        File.Copy(Path.Combine(real, "sounds.json"), Path.Combine(dir, "sounds.json"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }
}
