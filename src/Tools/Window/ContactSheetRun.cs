using Roomlock.Engine;
using Roomlock.Tools;

namespace Roomlock.Desktop;

/// <summary>Takes the contact sheet's shots in the open window: each from a fresh load of the room, drawn and saved as PNG.</summary>
internal static class ContactSheetRun
{
    /// <param name="frame">runs after every runtime step while a shot settles (window size, sound)</param>
    /// <param name="drawAndSave">draws one frame and saves it as a PNG file; false when it cannot be written</param>
    public static int Run(Runtime rt, string folder, Action frame, Func<string, bool> drawAndSave)
    {
        var entry = rt.Scenes.FindEntry(rt.Scenes.ActiveScene.Name);
        if (entry == null)
        {
            Console.Error.WriteLine($"Roomlock: --contact-sheet: \"{rt.Scenes.ActiveScene.Name}\" is not a scene of the build list");
            return Program.ExitFailed;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Roomlock: --contact-sheet: cannot create \"{folder}\": {ex.Message}");
            return Program.ExitFailed;
        }
        var shots = ContactSheet.Plan(rt);
        int failed = 0;
        foreach (var shot in shots)
        {
            if (!rt.Scenes.LoadNow(entry))
            {
                Console.Error.WriteLine($"Roomlock: --contact-sheet: \"{entry.Name}\" failed to load again (see the log)");
                return Program.ExitFailed;
            }
            Settle(rt, frame, ContactSheet.StartSeconds);
            var why = shot.Setup(rt);
            if (why != null)
            {
                Console.Error.WriteLine($"contact sheet: {shot.File}: {shot.What}: {why}");
                failed++;
                continue;
            }
            Settle(rt, frame, shot.SettleSeconds);
            var path = Path.Combine(folder, shot.File);
            if (!drawAndSave(path))
            {
                Console.Error.WriteLine($"contact sheet: {path}: cannot be written (see the log)");
                failed++;
                continue;
            }
            Console.WriteLine($"contact sheet: {path}: {shot.What}");
        }
        Console.WriteLine($"contact sheet: {shots.Count - failed} of {shots.Count} pictures of \"{entry.Name}\" in {Path.GetFullPath(folder)}");
        return failed == 0 ? Program.ExitOk : Program.ExitFailed;
    }

    private static void Settle(Runtime rt, Action frame, float seconds)
    {
        for (float t = 0; t < seconds; t += GameHost.FixedFrame)
        {
            rt.Step(GameHost.FixedFrame);
            frame();
        }
    }
}
