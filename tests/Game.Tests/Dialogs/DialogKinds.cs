/*
 * Maps a short kind name to the calls, callback and expected answer of one dialog, so that a table
 * test can treat different dialogs alike. A test passes the same kind to Open, Close and the
 * lookups, and compares the logged answer with CloseAnswer. A new kind needs an entry in the
 * lookups that throw, and in the others where the defaults do not fit it. The dialogs are static
 * instances, so a scene with the dialog canvas must be loaded first.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The dialogs with buttons, by a short name, for tables that run the same case on each.</summary>
internal static class DialogKinds
{
    public static readonly TheoryData<string> All = new() { "yn", "info", "menu", "input", "timer", "code" };

    /// <summary>Callback method of <see cref="AnswerLog"/> for the kind's answer type.</summary>
    public static string Func(string kind) => kind switch
    {
        "menu" => nameof(AnswerLog.OnInt),
        "input" => nameof(AnswerLog.OnString),
        _ => nameof(AnswerLog.OnBool),
    };

    /// <summary>What the close button answers.</summary>
    public static object CloseAnswer(string kind) => kind switch
    {
        "menu" => -1,
        "input" => "",
        _ => false,
    };

    /// <summary>
    /// An unknown kind throws here, while Func and CloseAnswer quietly treat it as a yes/no answer.
    /// </summary>
    public static Requester Dialog(string kind) => kind switch
    {
        "yn" => RequesterYN.instance!,
        "info" => RequesterInfoOK.instance!,
        "menu" => RequesterMenu.instance!,
        "input" => RequesterInputText.instance!,
        "timer" => RequesterTimer.instance!,
        "code" => RequesterCode.instance!,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The object whose local scale the kind's animations drive.</summary>
    public static GameObject Scaled(string kind) =>
        kind is "input" or "timer" or "code" ? Dialog(kind).GameObject : Dialog(kind).container!;

    /// <summary>
    /// A null object or an empty method name is passed on as it is, for cases that want no answer.
    /// </summary>
    public static void Open(string kind, GameObject? go, string func)
    {
        switch (kind)
        {
            case "yn": RequesterYN.instance!.Show("Use a hint?", "Hint", go, func); break;
            case "info": RequesterInfoOK.instance!.Show("The door is locked.", "Door", go, func); break;
            case "menu": RequesterMenu.instance!.Show("PAUSE", go, func, "Resume, Main Menu"); break;
            case "input": RequesterInputText.instance!.Show("Name:", go, func); break;
            // Thirty seconds is far longer than the cases step, so the countdown does not run out
            // before it is closed.
            case "timer": RequesterTimer.instance!.Show("Wait", "Soon", 30f, go, func); break;
            case "code": RequesterCode.instance!.Show("", "472", go, func); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Runs what the kind's close (or cancel) button is bound to.</summary>
    public static void Close(string kind)
    {
        // Goes straight to the bound methods without a tap, so it also works while the panel is
        // too small to hit.
        switch (kind)
        {
            case "yn": RequesterYN.instance!.buttonNoPressed(); break;
            case "info": RequesterInfoOK.instance!.buttonExitPressed(); break;
            case "menu": RequesterMenu.instance!.closeButtonPressed(); break;
            case "input": RequesterInputText.instance!.buttonExitPressed(); break;
            // Ends the countdown early, which answers false like a cancel.
            case "timer": RequesterTimer.instance!.endTimer(); break;
            case "code": RequesterCode.instance!.exit(); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }
}
