/*
 * Maps a kind's short name to its dialog, its callback method, its cancel answer, the object it
 * scales and the calls that open and close it, so that one test case can run over all six kinds. A
 * kind added to All needs an arm in Dialog, Open and Close, which throw on an unknown name. Func,
 * CloseAnswer and Scaled need a look too, because they fall back to the bool callback, false and
 * the container.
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
    /// Looked up afresh on each call, since every fixture runs its own Runtime.
    /// </summary>
    public static Requester Dialog(Runtime rt, string kind) => kind switch
    {
        "yn" => rt.Instance<RequesterYN>()!,
        "info" => rt.Instance<RequesterInfoOK>()!,
        "menu" => rt.Instance<RequesterMenu>()!,
        "input" => rt.Instance<RequesterInputText>()!,
        "timer" => rt.Instance<RequesterTimer>()!,
        "code" => rt.Instance<RequesterCode>()!,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The object whose local scale the kind's animations drive.</summary>
    public static GameObject Scaled(Runtime rt, string kind) =>
        kind is "input" or "timer" or "code" ? Dialog(rt, kind).GameObject : Dialog(rt, kind).container!;

    /// <summary>
    /// The object and method name are handed on untouched, so null and "" reach Show and let a test
    /// open a dialog without a usable callback.
    /// </summary>
    public static void Open(Runtime rt, string kind, GameObject? go, string func)
    {
        switch (kind)
        {
            case "yn": rt.Instance<RequesterYN>()!.Show("Use a hint?", "Hint", go, func); break;
            case "info": rt.Instance<RequesterInfoOK>()!.Show("The door is locked.", "Door", go, func); break;
            case "menu": rt.Instance<RequesterMenu>()!.Show("PAUSE", go, func, "Resume, Main Menu"); break;
            case "input": rt.Instance<RequesterInputText>()!.Show("Name:", go, func); break;
            // Thirty seconds is longer than the tests that use this step, so the countdown does
            // not run out before Close.
            case "timer": rt.Instance<RequesterTimer>()!.Show("Wait", "Soon", 30f, go, func); break;
            case "code": rt.Instance<RequesterCode>()!.Show("", "472", go, func); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Runs what the kind's close (or cancel) button is bound to.</summary>
    public static void Close(Runtime rt, string kind)
    {
        switch (kind)
        {
            case "yn": rt.Instance<RequesterYN>()!.buttonNoPressed(); break;
            case "info": rt.Instance<RequesterInfoOK>()!.buttonExitPressed(); break;
            case "menu": rt.Instance<RequesterMenu>()!.closeButtonPressed(); break;
            case "input": rt.Instance<RequesterInputText>()!.buttonExitPressed(); break;
            // Ends the countdown early, which counts as a cancel and answers false.
            case "timer": rt.Instance<RequesterTimer>()!.endTimer(); break;
            case "code": rt.Instance<RequesterCode>()!.exit(); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }
}
