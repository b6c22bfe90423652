using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>
/// A headless game over the fixture scenes with the shipped dialog canvas and shell prefabs: a content
/// folder made once per run from the fixture scenes and the game's prefabs and sounds.
/// Scenes: "Dialogs_Room" (and "Dialogs_Room2", "Tutorial", "Prison" with the same file) is a room with a
/// digit-code lock; "Main" has no level controller.
/// </summary>
public sealed class DialogsFixture : IDisposable
{
    private static readonly Lazy<string> content = new(MakeContent);

    public DialogsFixture(string scene = "Dialogs_Room", int width = 1280, int height = 720)
    {
        Game = HeadlessGame.Start(new HarnessOptions { ContentRoot = content.Value, Width = width, Height = height });
        Assert.True(Game.LoadScene(scene), string.Join("\n", Game.Log.Lines));
        Game.Step();
        Answers = Game.Runtime.CreateObject("Answers").AddComponent<AnswerLog>();
        var c = Controller;
        c.OnShowRequester = [.. c.OnShowRequester, new MethodBinding(Answers.GameObject, nameof(AnswerLog.Shown))];
        c.OnHideRequester = [.. c.OnHideRequester, new MethodBinding(Answers.GameObject, nameof(AnswerLog.Hidden))];
    }

    public HeadlessGame Game { get; }

    public Runtime Runtime => Game.Runtime;


    /// <summary>The game's single-instance component of a class (its code's <c>T.instance</c>), or null.</summary>

    public T? Instance<T>() where T : Component => Game.Instance<T>();
    public Runtime Rt => Game.Runtime;
    public AnswerLog Answers { get; }
    public GameObject CallbackObject => Answers.GameObject;
    public RequesterController Controller => Game.Instance<RequesterController>()!;

    public static string ContentFolder => content.Value;

    public void Step(float seconds) => Game.StepSeconds(seconds);

    /// <summary>Zooms onto the room's scale plane, in front of the code lock.</summary>
    public void Zoom()
    {
        Game.Tap("Plane0");
        Game.StepSeconds(2.5f);
        Assert.True(Menu.Scaling, "the camera did not arrive at Plane0");
    }

    public Pleyer_Menu Menu => Game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;

    public static Vector2 Size(GameObject? panel) => panel!.GetComponent<RectLayout>()!.SizeDelta;

    public int Plays(string clip) => Game.Played.Count(p => p.Clip == clip);

    public void Press(Key key)
    {
        Game.Input.KeyDown(key);
        Game.Step();
        Game.Input.KeyUp(key);
        Game.Step();
    }

    public void Dispose() => Game.Dispose();

    private static string MakeContent()
    {
        var real = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the game's content folder");
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-dialogs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "scenes"), "Dialogs*.json"))
            File.Copy(f, Path.Combine(dir, "scenes", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "prefabs"), "*.json"))
            File.Copy(f, Path.Combine(dir, "prefabs", Path.GetFileName(f)));
        File.Copy(Path.Combine(real, "sounds.json"), Path.Combine(dir, "sounds.json"));
        File.WriteAllText(Path.Combine(dir, "build.json"), """
            { "scenes": [
              { "index": 0, "name": "Main", "file": "scenes/DialogsMenu.json", "aliases": ["main"] },
              { "index": 1, "name": "Tutorial", "file": "scenes/DialogsRoom.json" },
              { "index": 2, "name": "Dialogs_Room", "file": "scenes/DialogsRoom.json" },
              { "index": 3, "name": "Dialogs_Room2", "file": "scenes/DialogsRoom.json" },
              { "index": 21, "name": "Prison", "file": "scenes/DialogsRoom.json" }
            ] }
            """);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }
}

/// <summary>A callback object for dialogs: every answer and every dialog event, in order.</summary>
public sealed class AnswerLog : Component
{
    public readonly List<object> Got = new();
    public readonly List<string> Order = new();
    public int Shows, Hides;
    /// <summary>For each answer: whether a scale tween was running on the answering dialog's panel or object.</summary>
    public readonly List<bool> TweeningAtAnswer = new();
    public GameObject? Watch;

    public void OnBool(bool v) => Record(v);
    public void OnInt(int v) => Record(v);
    public void OnString(string v) => Record(v);

    public void Shown()
    {
        Shows++;
        Order.Add("show");
    }

    public void Hidden()
    {
        Hides++;
        Order.Add("hide");
    }

    private void Record(object v)
    {
        Got.Add(v);
        Order.Add("answer");
        if (Watch != null) TweeningAtAnswer.Add(Tween.IsTweening(Watch, TweenKind.LocalScale));
    }
}
