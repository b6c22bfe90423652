using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>A side room's way back (its item list's ReturnScene) names another scene of the build list.</summary>
public sealed class SideRoomsLeadBackToAScene : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { IsSideRoom: true } list) return;
        string field = $"{list.GetType().Name}.{nameof(ItemChain.ReturnScene)}";
        if (scene.Runtime.Scenes.FindEntry(list.ReturnScene) is not { } back)
            scene.Problem(problems, list.GameObject, field, $"the side room leads back to \"{list.ReturnScene}\", which is not in the build list");
        else if (back.Index == scene.Entry.Index)
            scene.Problem(problems, list.GameObject, field, "the side room leads back to itself");
    }
}

/// <summary>
/// A room with an alternative target names the scene that target leads to (the controller's LevelName), a
/// scene of the build list; a room that names one has an alternative target.
/// </summary>
public sealed class AlternativeTargetsLeadToAScene : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list || scene.Controller is not { } menu) return;
        bool any = list.Chain.Any(g => g?.Altenative_Event_Gadget != null);
        string field = $"{menu.GetType().Name}.{nameof(LevelController.LevelName)}";
        string name = menu.LevelName ?? "";
        if (any && name.Length == 0)
            scene.Problem(problems, menu.GameObject, field, "an item has an alternative target, but the room names no scene it leads to");
        else if (any && scene.Runtime.Scenes.FindEntry(name) == null)
            scene.Problem(problems, menu.GameObject, field, $"the alternative target leads to \"{name}\", which is not in the build list");
        else if (!any && name.Length > 0)
            scene.Problem(problems, menu.GameObject, field, $"names \"{name}\", but no item has an alternative target, so it is never used");
    }
}

/// <summary>The item a return from the side room puts in hand is an item of the room.</summary>
public sealed class SideRoomReturnsNameAnItem : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list || scene.Controller is not Pleyer_Menu menu) return;
        int i = menu.AfterSideRoomItem;
        if (i < -1 || i >= list.Chain.Count)
            scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{nameof(Pleyer_Menu.AfterSideRoomItem)}", $"item {i} is no item of the room ({list.Chain.Count} items; -1 for none)");
    }
}

/// <summary>The switches that gate an item, that an item opens or that hold another switch are switches of the room; a switch does not hold itself.</summary>
public sealed class SwitchGatesNameSwitches : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        int count = list.SwitchList.Count;
        bool Bad(int s) => s < -1 || s >= count;
        string Has() => $"the room has {count} switch{(count == 1 ? "" : "es")}; -1 for none";
        for (int i = 0; i < list.Chain.Count; i++)
        {
            var g = list.Chain[i];
            if (g == null) continue;
            if (Bad(g.TakeNeedsSwitch)) scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.TakeNeedsSwitch)), $"switch {g.TakeNeedsSwitch} is no switch of the room ({Has()})");
            if (Bad(g.UseNeedsSwitch)) scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.UseNeedsSwitch)), $"switch {g.UseNeedsSwitch} is no switch of the room ({Has()})");
            if (g is GadgetType1 p && Bad(p.OpensSwitch)) scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType1.OpensSwitch)), $"switch {p.OpensSwitch} is no switch of the room ({Has()})");
        }
        for (int i = 0; i < count; i++)
        {
            var s = list.SwitchList[i];
            if (s == null) continue;
            if (Bad(s.LockedWhileOn)) scene.Problem(problems, list.GameObject, Chain.SwitchField(list, i, nameof(SwitchesType.LockedWhileOn)), $"switch {s.LockedWhileOn} is no switch of the room ({Has()})");
            else if (s.LockedWhileOn == i) scene.Problem(problems, list.GameObject, Chain.SwitchField(list, i, nameof(SwitchesType.LockedWhileOn)), "a switch cannot hold itself");
            if (s.LockedFromItem < 0 || s.LockedFromItem > list.Chain.Count)
                scene.Problem(problems, list.GameObject, Chain.SwitchField(list, i, nameof(SwitchesType.LockedFromItem)), $"item {s.LockedFromItem} is no item of the room ({list.Chain.Count} items)");
        }
    }
}

/// <summary>The saved key that switches the keypad panel's extra lines is one a room may name, and the room has one of those lines.</summary>
public sealed class KeypadLinesNameRoomKeys : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list || string.IsNullOrEmpty(list.TitaniumtextUnless)) return;
        string field = $"{list.GetType().Name}.{nameof(ItemChain.TitaniumtextUnless)}";
        if (!SavedKeys.IsRoomKey(list.TitaniumtextUnless))
            scene.Problem(problems, list.GameObject, field, $"\"{list.TitaniumtextUnless}\" is no saved key a room may name ({string.Join(", ", SavedKeys.RoomKeyNames)})");
        if (list.Titaniumtext == null && list.FoundSideRoomText == null)
            scene.Problem(problems, list.GameObject, field, "the room has no keypad line (Titaniumtext or FoundSideRoomText) to switch");
    }
}

/// <summary>
/// Every hint row the room uses reads and names what the room has: its own rows (HintZoomRows, HintArrowRows)
/// and the game's rows its room flags switch on (items, switches and planes that exist).
/// </summary>
public sealed class HintRowsNameWhatTheRoomHas : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Controller is not Pleyer_Menu menu || scene.Items is not GadgetsList) return;
        void Rows(HintRow[] rows, string field)
        {
            for (int i = 0; i < rows.Length; i++)
            {
                if (rows[i] == null) { scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{field}[{i}]", "empty hint row"); continue; }
                if (rows[i].Room.Length > 0)
                    scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{field}[{i}].{nameof(HintRow.Room)}", "a room's own row applies in its room: it names no room flag");
                if (field == nameof(Pleyer_Menu.HintZoomRows) && rows[i].First)
                    scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{field}[{i}].{nameof(HintRow.First)}", "before the first close-up every hint zooms onto the first item's plane; First marks arrow rows only");
                foreach (var p in rows[i].Problems(menu)) scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{field}[{i}]", p);
            }
        }
        Rows(menu.HintZoomRows, nameof(Pleyer_Menu.HintZoomRows));
        Rows(menu.HintArrowRows, nameof(Pleyer_Menu.HintArrowRows));
        var on = Pleyer_Menu.RoomFlags.Where(f => typeof(Pleyer_Menu).GetField(f)!.GetValue(menu) is true).ToList();
        foreach (var flag in on)
            foreach (var row in Pleyer_Menu.ZoomRows.Concat(Pleyer_Menu.ArrowRows).Concat(Pleyer_Menu.FirstArrowRows).Where(r => r.Room == flag))
                foreach (var p in row.Problems(menu).Distinct())
                    scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{flag}", $"the room flag's hint rule {row.No}: {p}");
    }
}
