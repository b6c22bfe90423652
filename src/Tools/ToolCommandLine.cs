/*
 * Splits one command line between the tools and the game before anything is started. Each argument
 * is matched against the tools' switches; a match updates an immutable options record, and
 * whatever is left goes in its old order to the game's parser. Only when both halves have parsed
 * are the combinations checked, because those rules need the tools' switches and the game's scene,
 * walkthrough and headless settings together. ToolProgram.Main calls the parser first and stops
 * with the one-line error when it returns false.
 */
using Roomlock.Desktop;
using Roomlock.Engine;

namespace Roomlock.Tools;

/// <summary>The tools' own switches; everything else on the command line is the game's.</summary>
public sealed record ToolOptions
{
    /// <summary>
    /// Wins over FormatContent when both are set: RunContent returns after the check, so nothing is
    /// rewritten.
    /// </summary>
    public bool CheckContent { get; init; }
    /// <summary>Rewrite every content file in the canonical layout and exit.</summary>
    public bool FormatContent { get; init; }
    /// <summary>With the walkthrough: ask for a hint before every step and check where the arrow points.</summary>
    public bool Hints { get; init; }
    /// <summary>With the walkthrough in a window: aim every step at what is drawn and note what a player would meet there.</summary>
    public bool DrawnAim { get; init; }
    /// <summary>
    /// Needs a window, but unlike StillCheck no scene, since the bench goes through the rooms of
    /// the build list itself.
    /// </summary>
    public bool BenchRender { get; init; }
    /// <summary>
    /// Refused unless the game options name a scene and leave the window on.
    /// </summary>
    public bool StillCheck { get; init; }
    /// <summary>Click the named object's projected screen position through the window input path.</summary>
    public string? ProbeClick { get; init; }
    /// <summary>Start in the dialog demo scene with this dialog open ("yn", "keypad", …).</summary>
    public string? DialogDemo { get; init; }
    /// <summary>Play the rewarded-hint breaks through the window input and check what they give.</summary>
    public bool RewardsCheck { get; init; }
    /// <summary>Folder for the pictures of the start scene: start view, every scale plane, close-up and icon.</summary>
    public string? ContactSheet { get; init; }
}

/// <summary>
/// Parses the tools' command line: the tools' switches are taken out, the rest goes to the game's parser
/// (<see cref="CommandLine"/>), and the two are checked together. Errors come back as one line.
/// </summary>
public static class ToolCommandLine
{
    /// <summary>
    /// Ends on a heading because ToolProgram prints the game's own usage straight after it. The
    /// text is kept by hand: a new switch or dialog kind has to be added here as well as to the
    /// parser.
    /// </summary>
    public const string Usage =
        """
        Usage: Roomlock.Tools [tool options] [game options]
        Tool options:
          --check-content       validate the content and exit (non-zero when something is wrong)
          --format-content      rewrite every content file in the canonical layout (vectors on one line,
                                stable key order) and exit; files with comments or errors are left alone
          --hints               with --walkthrough: take a hint before every step and check that its arrow
                                is shown, on the screen and points at drawn pixels of what the step touches
          --drawn-aim           with --walkthrough (needs a window): aim each step where a player would, at the
                                drawn pixels of its object (of what a zoom area frames), and fail naming every
                                place where that tap or drop does something else, covers less than a fingertip,
                                shows too few pixels or too little contrast (with --hints: where the arrow points)
          --contact-sheet DIR   with --scene: save the start view, every scale plane's view, every close-up and
                                every icon of the room as PNG files in DIR, named after their objects
          --bench-render        measure frame times of the renderer and print them
          --still-check         play --scene NAME for --frames/60 s as a player leaves it, skipping still frames; the
                                picture left on the screen must be the one a fresh frame draws
          --probe-click NAME    press the mouse on the named object through the window and say what it hit
          --dialog-demo KIND    start in the dialog demo room with one dialog open: yn, info, quick, menu, input, timer, keypad, keypad-wrong, keypad-right,
                                rate, rate-poor, rate-store, share, shared, files, files-options, photo
          --rewards-check       in the start room with no hints left: a break closed early, then two
                                watched to the end, through the HUD's free-hint button; checks the reward
                                and the cap (with --screenshot: the picture halfway through a break)
          --scene @demo         the built-in test room (a lamp, a safe with a code label, a note, a glass)
        The game's options:
        """;

    /// <summary>
    /// The switches that stand alone, used to refuse an inline value. A new one needs an entry here
    /// and a case in the switch below; without the entry, "--name=1" would be accepted and its
    /// value dropped.
    /// </summary>
    private static readonly string[] Flags = ["--check-content", "--format-content", "--hints", "--drawn-aim", "--bench-render", "--rewards-check", "--still-check"];

    /// <summary>
    /// Returns false with a message in error at the first problem found, so a line with several
    /// mistakes reports one. When a switch with a value is repeated, the last value counts.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out ToolOptions tools, out Options game, out string? error)
    {
        var t = new ToolOptions();
        // The caller gets these defaults on every failure: each "with" below makes a new record
        // held in t, and tools is set to it only at the end.
        tools = t;
        game = new Options();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            // Only arguments starting with "--" are split, at the first "=": "--contact-sheet=a=b"
            // gives the name "--contact-sheet" and the value "a=b".
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0) { inlineValue = a[(eq + 1)..]; a = a[..eq]; }

            // Gets a switch's value from after the "=" or else from the next argument. It shares
            // the loop's i, so a value taken from the next argument is not read again as an
            // argument of its own.
            bool TakeValue(out string value)
            {
                if (inlineValue != null) { value = inlineValue; return true; }
                // A following "--" argument counts as the next switch, so "--contact-sheet --scene
                // X" fails instead of naming a folder "--scene". The "=" form has no such limit.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                    return true;
                }
                value = "";
                return false;
            }

            if (Array.IndexOf(Flags, a) >= 0 && inlineValue != null) return Fail(out error, $"{a} takes no value");
            string v;
            switch (a)
            {
                case "--check-content": t = t with { CheckContent = true }; break;
                case "--format-content": t = t with { FormatContent = true }; break;
                case "--hints": t = t with { Hints = true }; break;
                case "--drawn-aim": t = t with { DrawnAim = true }; break;
                case "--bench-render": t = t with { BenchRender = true }; break;
                case "--still-check": t = t with { StillCheck = true }; break;
                case "--rewards-check": t = t with { RewardsCheck = true }; break;
                case "--contact-sheet":
                    // The length test catches "--contact-sheet=", where TakeValue succeeds with an
                    // empty value.
                    if (!TakeValue(out v) || v.Length == 0) return Fail(out error, "--contact-sheet needs a folder");
                    t = t with { ContactSheet = v };
                    break;
                case "--probe-click":
                    if (!TakeValue(out v) || v.Length == 0) return Fail(out error, "--probe-click needs an object name");
                    t = t with { ProbeClick = v };
                    break;
                case "--dialog-demo":
                    // The kind must match an entry of Kinds exactly, including case.
                    if (!TakeValue(out v) || Array.IndexOf(Roomlock.Tools.DialogDemo.Kinds, v) < 0)
                        return Fail(out error, $"--dialog-demo needs one of {string.Join(", ", Roomlock.Tools.DialogDemo.Kinds)}");
                    t = t with { DialogDemo = v };
                    break;
                default:
                    // Passes on the untouched argument, since a may have lost its "=value". A game
                    // option's separate value arrives here on its own turn and so stays right
                    // behind its option.
                    rest.Add(args[i]);
                    break;
            }
        }
        if (!CommandLine.TryParse(rest, out game, out error)) return false;
        var o = game;
        if (t.Hints && !o.Walkthrough) return Fail(out error, "--hints goes with --walkthrough");
        if (t.DrawnAim && !o.Walkthrough) return Fail(out error, "--drawn-aim goes with --walkthrough");
        if (t.DrawnAim && o.Headless) return Fail(out error, "--drawn-aim looks at what is drawn; it needs a window and cannot be combined with --headless");
        if (o.Headless && t.RewardsCheck) return Fail(out error, "--rewards-check needs a window; it cannot be combined with --headless");
        if (t.ContactSheet != null && o.Scene == null) return Fail(out error, "--contact-sheet goes with --scene NAME");
        if (o.Headless && t.ContactSheet != null) return Fail(out error, "--contact-sheet needs a window; it cannot be combined with --headless");
        if (t.StillCheck && (o.Headless || o.Scene == null)) return Fail(out error, "--still-check goes with --scene NAME and needs a window");
        if (o.Headless && t.BenchRender) return Fail(out error, "--bench-render needs a window; it cannot be combined with --headless");
        if (o.Headless && t.ProbeClick != null) return Fail(out error, "--probe-click needs a window; it cannot be combined with --headless");
        // ToolProgram runs a single window tool, picked by a chain of conditions, so a second one
        // would be dropped without a word. "--bench-render --still-check" counts 2 and is refused.
        // Hints is left out because it works through the engine hooks and may accompany
        // --drawn-aim.
        int windowTools = (t.DrawnAim ? 1 : 0) + (t.BenchRender ? 1 : 0) + (t.StillCheck ? 1 : 0) + (t.RewardsCheck ? 1 : 0) + (t.ContactSheet != null ? 1 : 0) + (t.ProbeClick != null ? 1 : 0);
        if (windowTools > 1) return Fail(out error, "--drawn-aim, --bench-render, --rewards-check, --contact-sheet, --probe-click and --still-check go one at a time");
        tools = t;
        return true;
    }

    /// <summary>
    /// The constant false lets a caller set the message and leave in one return statement.
    /// </summary>
    private static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }
}
