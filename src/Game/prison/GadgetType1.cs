namespace Roomlock.Game;

/// <summary>One item of the Prison's chain: the standard item record and a run-time used mark.</summary>
public sealed class GadgetType1 : GadgetType
{
    /// <summary>Run time: the item has been used (the saved progress keeps only the current item's mark).</summary>
    public bool GadgetUsed;
    /// <summary>Using the item swings this switch open for good, saved with the switches (-1: none).</summary>
    public int OpensSwitch = -1;
}

/// <summary>One Prison switch: the standard switch, whose state the Prison saves in the switch string.</summary>
public sealed class SwitchesType1 : SwitchesType
{
}
