using Roomlock.Desktop;
using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Tools.ContentRules;
using GameProgram = Roomlock.Desktop.Program;

namespace Roomlock.Tools;

/// <summary>
/// The tools' executable: the game (<see cref="GameHost"/>) with the tools' switches on top. Its content
/// check, format, hint-checked walkthroughs, contact sheet, render bench, click probe, rewards check and
/// dialog demo are kept out of the game that players get.
/// </summary>
public static class ToolProgram
{
    public static int Main(string[] args)
    {
        if (!ToolCommandLine.TryParse(args, out var tools, out var options, out var error))
        {
            Console.Error.WriteLine("Roomlock.Tools: " + error);
            return GameProgram.ExitFailed;
        }
        if (options.Help)
        {
            Console.WriteLine(ToolCommandLine.Usage);
            Console.WriteLine(CommandLine.Usage);
            return GameProgram.ExitOk;
        }
        if (tools.CheckContent || tools.FormatContent) return RunContent(tools, options);

        var hooks = new EngineHooks
        {
            Types = ToolTypes.Registry(),
            HintCheck = tools.Hints ? HintChecks.For : null,
            FirstScene = LoadOwnScene(tools),
        };
        IWindowTool? tool =
            tools.DrawnAim ? new DrawnAimTool()
            : tools.ContactSheet != null ? new ContactSheetTool(tools.ContactSheet)
            : tools.BenchRender ? new RenderBenchTool()
            : tools.StillCheck ? new StillCheckTool()
            : tools.ProbeClick != null ? new ClickProbeTool(tools.ProbeClick)
            : tools.RewardsCheck ? new RewardsCheckTool()
            : null;
        return GameHost.Run(options, tool, hooks);
    }

    /// <summary>The content check and the content format: no window, the log as the game keeps it.</summary>
    private static int RunContent(ToolOptions tools, Options o)
    {
        var log = new Log();
        using var logs = Logging.Start(ContentLocator.DataFolder(o.DataDir), log);
        var contentDir = ContentLocator.Find(o.ContentDir);
        if (o.ContentDir != null && contentDir == null)
        {
            Console.Error.WriteLine($"Roomlock.Tools: content folder \"{o.ContentDir}\" not found");
            return GameProgram.ExitFailed;
        }
        if (tools.CheckContent)
        {
            var problems = CheckContent(contentDir, log);
            foreach (var p in problems) Console.WriteLine(p);
            Console.WriteLine(problems.Count == 0 ? $"content ok: {contentDir}" : $"content: {problems.Count} problem(s)");
            return problems.Count == 0 ? GameProgram.ExitOk : GameProgram.ExitFailed;
        }
        if (contentDir == null)
        {
            Console.Error.WriteLine("Roomlock.Tools: no content folder found (looked for content/build.json above the tools and the current folder)");
            return GameProgram.ExitFailed;
        }
        var (changed, formatProblems) = ContentFormatter.FormatFolder(contentDir);
        foreach (var f in changed) Console.WriteLine("formatted: " + f);
        foreach (var p in formatProblems) Console.WriteLine(p);
        Console.WriteLine($"content formatted: {changed.Count} file(s) rewritten in {contentDir}");
        return formatProblems.Count == 0 ? GameProgram.ExitOk : GameProgram.ExitFailed;
    }

    /// <summary>Every content problem as one line each; empty when the content is fine.</summary>
    public static IReadOnlyList<string> CheckContent(string? contentDir, Log? log = null)
    {
        if (contentDir == null) return ["no content folder found (looked for content/build.json above the tools and the current folder)"];
        if (!File.Exists(Path.Combine(contentDir, ContentLocator.BuildFile))) return [$"{Path.Combine(contentDir, ContentLocator.BuildFile)}: file not found"];
        return ContentChecker.Check(contentDir, log).Select(p => p.ToString()).ToList();
    }

    /// <summary>The tools' own first scenes: the dialog demo (--dialog-demo KIND) and the built-in test room (--scene @demo).</summary>
    private static EngineHooks.SceneLoader LoadOwnScene(ToolOptions tools) => (Runtime rt, ContentLibrary? lib, Options o, out string? error) =>
    {
        error = null;
        if (o.Scene == DemoRoom.Name && tools.DialogDemo == null)
        {
            DemoRoom.Build(rt);
            return true;
        }
        if (tools.DialogDemo == null) return null;
        if (lib == null) { error = "--dialog-demo: no content build list found (content/build.json)"; return false; }
        rt.Scenes.Source = lib;
        // The demo scene is not in the build list: it is loaded by its file.
        if (!rt.Scenes.LoadNow(new BuildEntry(-1, "DialogDemo", "scenes/DialogDemo.json", Array.Empty<string>())))
        {
            error = "the dialog demo scene failed to load (see the log)";
            return false;
        }
        var demo = rt.Find("DialogDemo");
        if (demo == null) { error = "the dialog demo scene has no \"DialogDemo\" object"; return false; }
        demo.SendMessage("Open", tools.DialogDemo);
        return true;
    };
}

/// <summary>The hint check for a room's walkthrough (--hints): a room run by the Prison's controller hints with its map; every other room points with the hint arrow.</summary>
public static class HintChecks
{
    public static IHintCheck For(Runtime rt, Walkthrough walkthrough) =>
        rt.ComponentsOf<Pleyer_Menu_Prison>().Count > 0 ? new PrisonMapHintCheck(rt, walkthrough) : new HintWalkthroughCheck(rt, walkthrough);
}
