using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>Helpers shared by the item-chain rules.</summary>
internal static class Chain
{
    /// <summary>The field's name as the room's content writes it: the list's own type name, its item or switch.</summary>
    public static string Field(ItemChain list, int i, string name) => $"{list.GetType().Name}.{nameof(GadgetsList.Gadget)}[{i}].{name}";
    public static string SwitchField(ItemChain list, int i, string name) => $"{list.GetType().Name}.{nameof(GadgetsList.Switches)}[{i}].{name}";
    public static string ListField(ItemChain list, string name) => $"{list.GetType().Name}.{name}";

    /// <summary>
    /// Hidden room objects wait 100 above their place (the rooms themselves stand well below 50), and 100 more
    /// for each switch of the room that brings the object down too (its after-event, while it starts off).
    /// </summary>
    public static bool StartsRaisedBy100(GameObject g, ItemChain list)
    {
        float extra = 100f * list.SwitchList.Count(s => s != null && !s.SwitchOnOF && s.SwitchAfterEvent == g);
        float y = g.Transform.Position.Y - extra;
        return y is >= 50f and < 150f;
    }

    public static bool SelfOpens(GadgetType g) => g.Event_Gadget != null && g.Event_Gadget.Tag == "SelfOpen";

    /// <summary>Items taken and used in one go by a right code: the digit-code item ("Code") and the titanium keys.</summary>
    public static bool UsedByACode(GadgetType g) => g.Gadget?.Name is "Code" or "TitaniumKey" or "TitaniumKey1";
}

/// <summary>Every item has its pickup object (<c>Gadget</c>) and its use target (<c>Event_Gadget</c>).</summary>
public sealed class ItemsHavePickupAndUseTarget : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        for (int i = 0; i < list.Chain.Count; i++)
        {
            var g = list.Chain[i];
            if (g == null) { scene.Problem(problems, list.GameObject, Chain.Field(list, i, ""), "empty item"); continue; }
            if (g.Gadget == null) scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.Gadget)), "the item has no pickup object");
            if (g.Event_Gadget == null) scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.Event_Gadget)), "the item has no use target");
        }
    }
}

/// <summary>
/// An item that is taken has a close-up (<c>ShowGadet</c>) and an icon (<c>Menu_Gadget</c>); a self-opening target
/// needs neither, nor does an item that a right code takes and uses at once.
/// </summary>
public sealed class ItemsHaveCloseUpAndIcon : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        for (int i = 0; i < list.Chain.Count; i++)
        {
            var g = list.Chain[i];
            if (g == null || Chain.SelfOpens(g) || Chain.UsedByACode(g)) continue;
            if (g.ShowGadet == null) scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.ShowGadet)), "the item has no close-up object (it is taken, not opened by a tap or a code)");
            if (g.Menu_Gadget == null) scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.Menu_Gadget)), "the item has no icon (it is taken, not opened by a tap or a code)");
        }
    }
}

/// <summary>A flag that says an object exists (<c>HasSound</c>, <c>HasAnimation</c> …) is set exactly when that object is.</summary>
public sealed class ItemFlagsMatchTheirObjects : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        void Pair(string field, bool flag, object? obj, string flagName, string objName)
        {
            if (flag && obj == null) scene.Problem(problems, list.GameObject, field + flagName, $"{flagName} is set but {objName} is not");
            else if (!flag && obj != null) scene.Problem(problems, list.GameObject, field + flagName, $"{objName} is set but {flagName} is false, so it is never used");
        }
        for (int i = 0; i < list.Chain.Count; i++)
        {
            var g = list.Chain[i];
            if (g == null) continue;
            var at = Chain.Field(list, i, "");
            Pair(at, g.HasSound, g.GadgetSound, nameof(GadgetType.HasSound), nameof(GadgetType.GadgetSound));
            Pair(at, g.HasAnimation, g.GadgetAnimation, nameof(GadgetType.HasAnimation), nameof(GadgetType.GadgetAnimation));
            Pair(at, g.HasAltenativeEvent, g.Altenative_Event_Gadget, nameof(GadgetType.HasAltenativeEvent), nameof(GadgetType.Altenative_Event_Gadget));
        }
        for (int i = 0; i < list.SwitchList.Count; i++)
        {
            var s = list.SwitchList[i];
            if (s == null) continue;
            var at = Chain.SwitchField(list, i, "");
            Pair(at, s.HasAudio, s.SwitchSound, nameof(SwitchesType.HasAudio), nameof(SwitchesType.SwitchSound));
            Pair(at, s.HasEvent, s.SwitchEvent ?? s.SwitchAfterEvent, nameof(SwitchesType.HasEvent), "SwitchEvent or SwitchAfterEvent");
        }
        Pair(Chain.ListField(list, ""), list.HasTitaniumActive, list.TitaniumActive, nameof(GadgetsList.HasTitaniumActive), nameof(GadgetsList.TitaniumActive));
    }
}

/// <summary>No object is the pickup of two items (the controller keys its tables by the pickup's name).</summary>
public sealed class NoPickupInTwoItems : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        var first = new Dictionary<GameObject, int>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Chain.Count; i++)
        {
            var p = list.Chain[i]?.Gadget;
            if (p == null) continue;
            if (first.TryGetValue(p, out int j))
                scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.Gadget)), $"\"{scene.PathOf(p)}\" is already item {j}'s pickup");
            else if (names.TryGetValue(p.Name, out int k))
                scene.Problem(problems, list.GameObject, Chain.Field(list, i, nameof(GadgetType.Gadget)), $"\"{p.Name}\" is also the name of item {k}'s pickup");
            first.TryAdd(p, i);
            names.TryAdd(p.Name, i);
        }
    }
}

/// <summary>Objects that come into the room during play wait 100 above their place: every pickup after the first and every after-use object.</summary>
public sealed class HiddenObjectsStartRaised : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        for (int i = 0; i < list.Chain.Count; i++)
        {
            var g = list.Chain[i];
            if (g == null) continue;
            if (i > 0 && g.Gadget != null && !Chain.StartsRaisedBy100(g.Gadget, list))
                scene.Problem(problems, g.Gadget, Chain.Field(list, i, nameof(GadgetType.Gadget)),
                    $"the pickup of item {i} must start 100 above its place (it comes in when item {i - 1} is used; 100 more for each switch that brings it down too); its height is {Y(g.Gadget)}");
            if (g.Gadget_After_Event != null && !Chain.StartsRaisedBy100(g.Gadget_After_Event, list))
                scene.Problem(problems, g.Gadget_After_Event, Chain.Field(list, i, nameof(GadgetType.Gadget_After_Event)),
                    $"the after-use object must start 100 above its place (it comes in when item {i} is used); its height is {Y(g.Gadget_After_Event)}");
        }
    }

    private static string Y(GameObject g) => g.Transform.Position.Y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Inventory icons start out of view: the camera that draws them does not show them before their item is taken.</summary>
public sealed class IconsStartOutOfView : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        for (int i = 0; i < list.Chain.Count; i++)
        {
            var icon = list.Chain[i]?.Menu_Gadget;
            if (icon == null || !icon.ActiveInHierarchy) continue;
            var cam = Aim.CameraFor(scene.Runtime, icon);
            if (cam == null) continue;
            var p = cam.WorldToScreenPoint(icon.Transform.Position);
            bool inView = p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= scene.Runtime.ScreenWidth && p.Y <= scene.Runtime.ScreenHeight;
            if (inView)
                scene.Problem(problems, icon, Chain.Field(list, i, nameof(GadgetType.Menu_Gadget)),
                    $"the icon is in view at the start (screen {p.X:0}, {p.Y:0}); place it out of the interface camera's view");
        }
    }
}

/// <summary>A room with an object tagged "Code" sets the digit code that its digit-code dialog expects.</summary>
public sealed class CodeTargetsHaveADigitCode : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        var menu = scene.Components<Pleyer_Menu>().FirstOrDefault();
        if (menu == null) return;
        var coded = scene.Objects.FirstOrDefault(g => g.Tag == "Code");
        if (coded == null) return;
        var code = menu.DigitCode ?? "";
        if (code.Length == 0)
            scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{nameof(Pleyer_Menu.DigitCode)}", $"\"{scene.PathOf(coded)}\" is tagged \"Code\", but the room sets no digit code");
        else if (!code.All(char.IsAsciiDigit))
            scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{nameof(Pleyer_Menu.DigitCode)}", $"the digit code \"{code}\" must be digits only");
    }
}

/// <summary>Objects used as scale planes (zoom targets of items and hints) carry the "Scale" tag.</summary>
public sealed class ScalePlanesAreTaggedScale : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { } list) return;
        void Plane(GameObject? plane, string field)
        {
            if (plane != null && plane.Tag != "Scale")
                scene.Problem(problems, plane, field, $"a scale plane must be tagged \"Scale\" (it is \"{plane.Tag}\")");
        }
        for (int i = 0; i < list.Chain.Count; i++) Plane(list.Chain[i]?.ScaleCameraPlane, Chain.Field(list, i, nameof(GadgetType.ScaleCameraPlane)));
        Plane(list.FirstGadgetPlane, Chain.ListField(list, nameof(ItemChain.FirstGadgetPlane)));
        if (list is not GadgetsList standard) return;
        Plane(standard.AlternativeScalePlane, Chain.ListField(list, nameof(GadgetsList.AlternativeScalePlane)));
        Plane(standard.MoreScalePlane, Chain.ListField(list, nameof(GadgetsList.MoreScalePlane)));
        Plane(standard.OneMoreScalePlane, Chain.ListField(list, nameof(GadgetsList.OneMoreScalePlane)));
        Plane(standard.SecondMoreScalePlane, Chain.ListField(list, nameof(GadgetsList.SecondMoreScalePlane)));
    }
}

/// <summary>In a room whose titanium keys open the door-code dialog (<c>TitaniumDoorCode</c>), each key's door code is set: four digits and three.</summary>
public sealed class TitaniumKeysHaveTheirDoorCodes : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { TitaniumDoorCode: true } list) return;
        var menu = scene.Controller;
        if (menu == null) return;
        foreach (var (key, code, digits, field) in new[]
                 { ("TitaniumKey", menu.DoorCode4, 4, nameof(Pleyer_Menu.DoorCode4)), ("TitaniumKey1", menu.DoorCode3, 3, nameof(Pleyer_Menu.DoorCode3)) })
        {
            if (!list.Chain.Any(g => g?.Gadget?.Name == key)) continue;
            if ((code ?? "").Length != digits || !code!.All(char.IsAsciiDigit))
                scene.Problem(problems, menu.GameObject, $"{nameof(Pleyer_Menu)}.{field}", $"\"{key}\" opens the door-code dialog: its code must be {digits} digits (it is \"{code}\")");
        }
    }
}

/// <summary>An in-scene code plane has its three digit wheels and a three-digit answer.</summary>
public sealed class CodePlaneHasThreeDigits : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items is not { CodePlane: not null } list) return;
        var code = list.CodeNumber ?? "";
        if (code.Length != 3 || !code.All(char.IsAsciiDigit))
            scene.Problem(problems, list.GameObject, Chain.ListField(list, nameof(ItemChain.CodeNumber)), $"the code plane's answer must be three digits (it is \"{code}\")");
        if (list.CodeText.Length != 3 || list.CodeText.Any(t => t == null))
            scene.Problem(problems, list.GameObject, Chain.ListField(list, nameof(ItemChain.CodeText)), $"the code plane needs its three digit wheels ({list.CodeText.Count(t => t != null)} set)");
    }
}
