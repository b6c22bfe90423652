namespace Roomlock.Game;

/// <summary>The saved-preference keys of the Prison chapter.</summary>
public static class PrisonKeys
{
    /// <summary>Index of the current item of the chain.</summary>
    public const string GadgetNumber = "Gadget_number";
    /// <summary>1 when the current item has been used.</summary>
    public const string Used = "Used";
    /// <summary>An item has been taken (no intro).</summary>
    public const string FirstTaken = "FirstTaken";
    /// <summary>One character per switch: "1" on, "0" off.</summary>
    public const string Switches = "Switches";
    public const string CodeBarsOk = "CodeBarsOk";
    public const string PasswordBrocken = "PasswordBrocken";
    /// <summary>The chapter has been finished at least once; never deleted by the chapter.</summary>
    public const string WasInPrison = "WasInPrison";
    /// <summary>The Prison has been opened; never deleted by the chapter.</summary>
    public const string PrisonIsNotNew = "PrisonIsNotNew";

    /// <summary>The progress keys, in the order the progress reset deletes them.</summary>
    public static readonly string[] Progress = [Switches, GadgetNumber, Used, CodeBarsOk, PasswordBrocken, FirstTaken];
}
