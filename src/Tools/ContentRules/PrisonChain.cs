using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>
/// The Prison's chain has the shape its code counts on: 17 items, each item without a use animation with the
/// after-use object that the restore lowers in its place, at least 44 switches, five code bars with their texts
/// and a five-digit answer, as many jump-point arrows as jump points and map positions (23 at least), and a map
/// marker per item where it lies and where it is used.
/// </summary>
public sealed class PrisonChainHasItsShape : ISceneRule
{
    public const int Items = 17, MinSwitches = 44, CodeBars = 5, MinJumpPoints = 23;

    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var list in scene.Components<GadgetsList_Prison>())
        {
            const string L = nameof(GadgetsList_Prison);
            void Say(string field, string message) => scene.Problem(problems, list.GameObject, field, message);
            if (list.Gadget.Length != Items) Say($"{L}.{nameof(list.Gadget)}", $"the Prison's chain has {Items} items (it has {list.Gadget.Length})");
            for (int i = 0; i < list.Gadget.Length; i++)
                if (list.Gadget[i] is { HasAnimation: false, Gadget_After_Event: null })
                    Say($"{L}.{nameof(list.Gadget)}[{i}].{nameof(GadgetType1.Gadget_After_Event)}",
                        "an item without a use animation needs the after-use object that takes its use target's place");
            if (list.Switches.Length < MinSwitches) Say($"{L}.{nameof(list.Switches)}", $"the Prison has at least {MinSwitches} switches (it has {list.Switches.Length})");
            if (list.CodeBars.Length != CodeBars || list.CodeBars.Any(b => b == null))
                Say($"{L}.{nameof(list.CodeBars)}", $"the Prison has {CodeBars} code bars ({list.CodeBars.Count(b => b != null)} set)");
            if (list.CodeBarText.Length != list.CodeBars.Length || list.CodeBarText.Any(t => t == null))
                Say($"{L}.{nameof(list.CodeBarText)}", $"each code bar has its text ({list.CodeBarText.Count(t => t != null)} of {list.CodeBars.Length} set)");
            if (list.CodeBarsAnswer.Length != CodeBars || !list.CodeBarsAnswer.All(char.IsAsciiDigit))
                Say($"{L}.{nameof(list.CodeBarsAnswer)}", $"the code bars' answer is {CodeBars} digits, one per bar (it is \"{list.CodeBarsAnswer}\")");
        }
        foreach (var menu in scene.Components<Pleyer_Menu_Prison>())
        {
            const string M = nameof(Pleyer_Menu_Prison);
            void Say(string field, string message) => scene.Problem(problems, menu.GameObject, field, message);
            int arrows = menu.ArrOfArrows.Length, points = menu.ArrPointofChangaPosition.Length, marks = menu.MapPlayerPositions.Length;
            if (arrows < MinJumpPoints || arrows != points || arrows != marks || menu.ArrOfArrows.Any(a => a == null))
                Say($"{M}.{nameof(menu.ArrOfArrows)}",
                    $"every jump point (at least {MinJumpPoints}) has its arrow, its place and its map position: {arrows} arrows, {points} places, {marks} map positions");
            int items = menu.GList?.Gadget.Length ?? Items;
            if (menu.MapGadgets.Length != items || menu.MapGadgets.Any(m => m == null))
                Say($"{M}.{nameof(menu.MapGadgets)}", $"the map marks where each of the {items} items lies ({menu.MapGadgets.Count(m => m != null)} set)");
            if (menu.MapEvents.Length != items || menu.MapEvents.Any(m => m == null))
                Say($"{M}.{nameof(menu.MapEvents)}", $"the map marks where each of the {items} items is used ({menu.MapEvents.Count(m => m != null)} set)");
        }
    }
}
