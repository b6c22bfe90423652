using Roomlock.Engine;

using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>
/// Opens one dialog of the dialog canvas on request, for the dialog demo scene (screenshots, trying the
/// dialogs by hand). Answers come back here and are shown as a quick message.
/// </summary>
public sealed class DialogDemo : Component
{
    /// <summary>The code the demo keypad expects.</summary>
    public string demoCode = "";

    /// <summary>The dialogs it knows, for the command line's help.</summary>
    public static readonly string[] Kinds = ["yn", "info", "quick", "menu", "input", "timer", "keypad", "keypad-wrong", "keypad-right"];

    public void Open(string kind)
    {
        switch (kind)
        {
            case "yn":
                RequesterYN.instance?.Show("You have 3 hints left. Use one to see where to look next?", "Use a hint?", GameObject, nameof(Answered));
                break;
            case "info":
                RequesterInfoOK.instance?.Show("Every room hides its way out. Look closely, take what you find and use it where it fits.", "Welcome", GameObject, nameof(Answered));
                break;
            case "quick":
                QuickMessage.instance?.Show("This room is still locked.\nFinish the rooms before it first.");
                break;
            case "menu":
                RequesterMenu.instance?.Show("PAUSE", GameObject, nameof(Answered), "Resume, Main Menu, Restart, Turn Sound Off");
                break;
            case "input":
                RequesterInputText.instance?.Show("Name this save:", GameObject, nameof(Answered), "Rename", true, 16);
                break;
            case "timer":
                RequesterTimer.instance?.Show("Please wait", "The next free hint is ready in", 125.7f, GameObject, nameof(Answered));
                break;
            case "keypad":
            case "keypad-wrong":
            case "keypad-right":
                var gf = Find("GameFunctions");
                if (gf == null) { Log.Error("DialogDemo: no GameFunctions object"); break; }
                gf.SendMessage("openDigitCodePanel", demoCode);
                if (kind == "keypad") break;
                // Types a code as the digit buttons would: the expected one reversed, or the expected one.
                var typed = kind == "keypad-right" ? demoCode : new string(demoCode.Reverse().ToArray());
                foreach (var c in typed) RequesterCode.instance?.enterCodeDigit(c.ToString());
                break;
            default:
                Log.Error($"DialogDemo: unknown dialog \"{kind}\" (known: {string.Join(", ", Kinds)})");
                break;
        }
    }

    public void Answered(bool yes) => Report(yes ? "true" : "false");
    public void Answered(int item) => Report(item.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Answered(string text) => Report("\"" + text + "\"");

    private static void Report(string answer)
    {
        Log.Info("DialogDemo answer: " + answer);
        QuickMessage.instance?.Show("Answer: " + answer);
    }
}
