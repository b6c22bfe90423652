using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// A bare Prison (17 items on a grid behind one zoom plane, 44 switches, code bars, arrows, pillows and
/// the password monitor) with the game's HUD, hint balance, dialogs and shell, played through the input path.
/// </summary>
public sealed class PrisonFixture : IDisposable
{
    private static readonly Lazy<string> content = new(MakeContent);
    private bool ownsData;

    /// <summary>Opens the Prison; <paramref name="dataDir"/> brings saved preferences from an earlier run.</summary>
    public PrisonFixture(string? dataDir = null, Action<PrefsStore>? before = null)
    {
        ownsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "roomlock-prison-" + Guid.NewGuid().ToString("N"));
        Game = HeadlessGame.Start(new HarnessOptions { ContentRoot = content.Value, DataDir = DataDir });
        before?.Invoke(Game.Prefs);
        Assert.True(Game.LoadScene("Prison"), string.Join("\n", Game.Log.Lines));
        Game.Step();
    }

    public string DataDir { get; }
    public HeadlessGame Game { get; }
    public Runtime Runtime => Game.Runtime;

    /// <summary>The game's single-instance component of a class (its code's <c>T.instance</c>), or null.</summary>
    public T? Instance<T>() where T : Component => Game.Instance<T>();
    public PrefsStore Prefs => Game.Prefs;
    public Pleyer_Menu_Prison Menu => Game.Find("!!initGUI")!.GetComponent<Pleyer_Menu_Prison>()!;
    public GadgetsList_Prison List => Game.Find("!!init")!.GetComponent<GadgetsList_Prison>()!;
    public Camera_Move_Prison Cam => Game.Find("!!init")!.GetComponent<Camera_Move_Prison>()!;
    public Vector3 Pos(string name) => Game.Find(name)!.Transform.Position;
    public float Y(string name) => Pos(name).Y;
    public GameObject Obj(string path) =>
        Game.Runtime.FindPath(path) ?? Game.Runtime.FindPath("Main Camera/" + path.Split('/')[^1]) ?? Game.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>A new run of the game over the same saved preferences.</summary>
    public PrisonFixture Restart()
    {
        Game.Dispose();
        var next = new PrisonFixture(DataDir) { ownsData = ownsData };
        ownsData = false;
        return next;
    }

    public bool IntroShown => Instance<RequesterInfoOK>() is { IsOpen: true };

    /// <summary>Closes the intro dialog of a new chapter, as the player would.</summary>
    public void CloseIntro()
    {
        if (!IntroShown) return;
        Game.StepSeconds(0.7f);
        Game.Tap("Button-OK");
        Game.StepSeconds(1f);
    }

    public void Zoom()
    {
        CloseIntro();
        if (Menu.Scaling) return;
        Game.Tap("Plane");
        Game.StepSeconds(2.5f);
        Assert.True(Menu.Scaling, "the camera did not arrive at the plane");
    }

    public void Out()
    {
        Menu.UscalingCam();
        Game.StepSeconds(2.5f);
        Assert.False(Menu.Scaling);
    }

    /// <summary>Takes item i in the zoomed view and puts it into the bar.</summary>
    public void Take(int i)
    {
        Zoom();
        Game.Tap(i == 15 ? "TitaniumKey" : $"Item{i}");
        Game.StepSeconds(0.5f);
        if (i == 15) return;
        Game.Tap("Backdrop"); // any object dismisses the close-up
        Game.StepSeconds(2.5f);
    }

    /// <summary>Drops item i's icon on its use target.</summary>
    public void Use(int i)
    {
        Zoom();
        Game.Drag($"Icon{i}", $"Target{i}");
        Game.StepSeconds(1.2f);
    }

    /// <summary>Plays the chain in the fixture from a new chapter until item <paramref name="last"/> has been used.</summary>
    public void PlayTo(int last)
    {
        for (int i = 0; i <= last; i++)
        {
            Take(i);
            Use(i);
        }
    }

    /// <summary>Types a code on the code keypad dialog, key by key.</summary>
    public void TypeCode(string code)
    {
        Game.StepSeconds(0.7f);
        foreach (char c in code)
        {
            Game.Tap("CodeKey" + c);
            Game.Step(2);
        }
        Game.StepSeconds(1.5f);
    }

    /// <summary>Saved preferences for a restart, as a run that got this far would have left them.</summary>
    public static Action<PrefsStore> Saved(int? item = null, int used = 0, string? switches = null, bool codeBars = false, bool password = false, bool wasInPrison = false) => s =>
    {
        if (item != null)
        {
            s.SetInt("Gadget_number", item.Value);
            s.SetInt("Used", used);
            s.SetInt("FirstTaken", 1);
        }
        if (switches != null) s.SetString("Switches", switches);
        if (codeBars) s.SetInt("CodeBarsOk", 1);
        if (password) s.SetInt("PasswordBrocken", 1);
        if (wasInPrison) s.SetInt("WasInPrison", 1);
    };

    public bool InView(string name) => Game.Find(name) is { } g && g.ActiveInHierarchy && g.Transform.Position.Y < 50;

    public bool InBar(int i) => Vector3.Distance(Pos($"Icon{i}"), Pos("Menu_Plane") + new Vector3(0, 0, -5)) < 0.01f;

    public void Dispose()
    {
        Game.Dispose();
        if (ownsData)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string MakeContent()
    {
        var real = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the game's content folder");
        var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Prison");
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-prison-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        foreach (var f in Directory.GetFiles(Path.Combine(fixtures, "scenes"), "*.json"))
            File.Copy(f, Path.Combine(dir, "scenes", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "prefabs"), "*.json"))
            File.Copy(f, Path.Combine(dir, "prefabs", Path.GetFileName(f)));
        File.Copy(Path.Combine(fixtures, "build.json"), Path.Combine(dir, "build.json"));
        foreach (var f in new[] { "sounds.json", "materials.json" })
            if (File.Exists(Path.Combine(real, f))) File.Copy(Path.Combine(real, f), Path.Combine(dir, f));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }
}
