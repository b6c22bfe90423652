/*
 * Turns the argument list into an immutable Options record, or into a one-line error message.
 * TryParse walks the arguments once, left to right; each recognised option replaces the working
 * record with a copy that has one more property set. Options that need a value fetch it through
 * the local function TakeValue, which may move the loop index, and sizes go on to TryParseSize.
 * Rules about combinations of options are checked after the loop, so the order on the command line
 * doesn't matter to them. Failures leave through Fail, and the caller then gets the default
 * options with the message.
 */
using System.Globalization;
using Roomlock.Engine;

namespace Roomlock.Desktop;

/// <summary>What the game was asked to do on its command line.</summary>
public sealed record Options
{
    /// <summary>Scene name or build index; null = the start scene.</summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Null when the option is absent; ContentLocator.Find answers a null folder by searching for
    /// one.
    /// </summary>
    public string? ContentDir { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Frames to run before the screenshot (or in a headless run without a walkthrough).</summary>
    public int Frames { get; init; } = 60;
    /// <summary>
    /// Tells an explicit "--frames 60" from the default of 60, which Frames alone can't show.
    /// </summary>
    public bool FramesGiven { get; init; }
    public bool Walkthrough { get; init; }
    /// <summary>With the walkthrough: play the scene's other walkthrough "scenes/X.NAME.walkthrough.json" (another way through).</summary>
    public string? WalkthroughVariant { get; init; }
    public bool Headless { get; init; }
    /// <summary>With --screenshot: steps in the walkthrough format played first (the picture is taken --frames after the last).</summary>
    public string? Steps { get; init; }
    /// <summary>Draw with this brightness step (0 … 10) instead of the saved one; nothing is saved.</summary>
    public int? Brightness { get; init; }
}

/// <summary>Parses the game's command line. Errors come back as one line for the user.</summary>
public static class CommandLine
{
    /// <summary>Most frames a run may be asked for (about 46 hours at 60 frames a second).</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>
    /// The defaults and ranges in this text are written by hand (1280x720, 60 frames, brightness 0
    /// to 10), so a change to the Options defaults or to the checks in TryParse has to be repeated
    /// here.
    /// </summary>
    public const string Usage =
        """
        Usage: Roomlock [options]
          --scene NAME|INDEX    start in this scene (name or build index); default: build index 0
          --data-dir DIR        folder for preferences, saves and the log
          --content DIR         content folder (default: found next to the game or above the current folder)
          --window WxH          window size in pixels (default 1280x720)
          --fullscreen          start in full screen
          --screenshot FILE     run some frames, save the window as a PNG to FILE and exit
                                (with --walkthrough: the walkthrough's frame --frames)
          --steps FILE          with --screenshot: play these walkthrough-format steps first (tap, drag, look,
                                wait, code, hover NAME, hold KEY, release KEY), then take the picture
          --frames N            frames to run before the screenshot or in a headless run (default 60)
          --walkthrough         play the start scene's scripted solution through the input path; exit 0
                                when the room is left (next scene, chapter's end panel, game-over screen)
          --walkthrough-variant NAME
                                with --walkthrough: play the scene's other way through instead,
                                scenes/SCENE.NAME.walkthrough.json (NAME: letters, digits, - and _)
          --headless            no window, no graphics, no audio (with --walkthrough or --frames)
          --brightness STEP     draw with this brightness step (0 to 10, 5 neutral) instead of the saved
                                one, for pictures of the setting; nothing is saved
          --help                show this help
        Keys: F5 switches full screen and a 1280x720 window; F12 saves a photo of the window in the data folder's photos folder.
        """;

    /// <summary>
    /// Returns true with the parsed options and a null error, or false with a message and plain
    /// default options. An option given twice keeps its last value: "--frames 10 --frames 20" gives
    /// 20. Parsing goes on after --help, so a bad argument behind it still fails.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string? error)
    {
        var o = new Options();
        error = null;
        // The out parameter holds the defaults until the end. The "with" copies below only rebind
        // o, so a failure halfway never hands out half-parsed options.
        options = o;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = a.IndexOf('=');
                // Splits at the first "=" only, so "--scene=A=B" gives the option "--scene" and
                // the value "A=B". From here a is the bare name, while args[i] still has the full
                // text.
                if (eq > 0) { inlineValue = a[(eq + 1)..]; a = a[..eq]; }
            }

            // Prefers the value after "=", which may be empty ("--scene="), so callers must reject
            // an empty one themselves. Otherwise it takes the next argument.
            bool TakeValue(out string value)
            {
                if (inlineValue != null) { value = inlineValue; return true; }
                // A following argument that starts with "--" counts as the next option, so
                // "--scene --headless" reports a missing scene. A value that really starts that
                // way has to be written with "=".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Moves the loop's own index, so the value isn't read again as an option.
                    value = args[++i];
                    return true;
                }
                value = "";
                return false;
            }

            string v;
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--walkthrough":
                    o = o with { Walkthrough = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--scene":
                    if (!TakeValue(out v) || v.Length == 0) return Fail(out error, "--scene needs a scene name or build index");
                    o = o with { Scene = v };
                    break;
                case "--data-dir":
                    if (!TakeValue(out v) || v.Length == 0) return Fail(out error, "--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                case "--content":
                    if (!TakeValue(out v) || v.Length == 0) return Fail(out error, "--content needs a folder");
                    o = o with { ContentDir = v };
                    break;
                case "--screenshot":
                    if (!TakeValue(out v) || v.Length == 0) return Fail(out error, "--screenshot needs a file name");
                    o = o with { Screenshot = v };
                    break;
                case "--steps":
                    if (!TakeValue(out v) || v.Length == 0) return Fail(out error, "--steps needs a file");
                    o = o with { Steps = v };
                    break;
                case "--walkthrough-variant":
                    if (!TakeValue(out v) || !Walkthrough.IsVariantName(v))
                        return Fail(out error, "--walkthrough-variant needs a name of letters, digits, - and _");
                    o = o with { WalkthroughVariant = v };
                    break;
                case "--frames":
                    if (!TakeValue(out v)) return Fail(out error, "--frames needs a number");
                    // NumberStyles.None admits digits alone: "-5", "+5" and " 5" fail here, as
                    // does a number too large for int.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxFrames)
                        return Fail(out error, $"--frames: \"{v}\" is not a frame count (1 to {MaxFrames})");
                    o = o with { Frames = n, FramesGiven = true };
                    break;
                case "--brightness":
                    // No lower bound is needed, since a sign can't be parsed and step is therefore
                    // at least 0.
                    if (!TakeValue(out v) || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int step) || step > 10)
                        return Fail(out error, $"--brightness: \"{v}\" is not a step from 0 to 10");
                    o = o with { Brightness = step };
                    break;
                case "--window":
                    if (!TakeValue(out v)) return Fail(out error, "--window needs a size such as 1280x720");
                    if (!TryParseSize(v, out int w, out int h))
                        return Fail(out error, $"--window: \"{v}\" is not a size such as 1280x720 (each side 64 to 16384)");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                default:
                    return Fail(out error, $"unknown option \"{args[i]}\" (see --help)");
            }
            // Catches "--headless=yes", which the switch has accepted by name. Options that take a
            // value aren't listed, as they have used theirs.
            if (inlineValue != null && a is "--help" or "--fullscreen" or "--walkthrough" or "--headless")
                return Fail(out error, $"{a} takes no value");
        }
        if (o.WalkthroughVariant != null && !o.Walkthrough) return Fail(out error, "--walkthrough-variant goes with --walkthrough");
        if (o.Headless && o.Screenshot != null) return Fail(out error, "--screenshot needs a window; it cannot be combined with --headless");
        options = o;
        return true;
    }

    /// <summary>"1280x720" (also with × or X), each side within 64..16384.</summary>
    public static bool TryParseSize(string s, out int width, out int height)
    {
        width = height = 0;
        // For "1280x720" sep is 4, leaving "1280" and "720". In "1280x720x2" the second part is
        // "720x2", which fails to parse as a number.
        int sep = s.IndexOfAny(['x', 'X', '×']);
        if (sep <= 0 || sep == s.Length - 1) return false;
        if (!int.TryParse(s.AsSpan(0, sep), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(s.AsSpan(sep + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        // On false, width and height may already hold parsed numbers ("32x720" leaves 32 and 720),
        // so use them only after true.
        return width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    /// <summary>
    /// Always returns false, so a caller can set the error and leave in one return statement.
    /// </summary>
    private static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }
}
