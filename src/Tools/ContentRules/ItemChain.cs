using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>One item of a chain, the standard room's or the Prison's, as the chain rules read it.</summary>
public sealed record ChainItem(GameObject? Gadget, GameObject? ShowGadet, GameObject? Menu_Gadget, GameObject? Event_Gadget,
    GameObject? Gadget_After_Event, GameObject? ScaleCameraPlane, bool HasAnimation, object? GadgetAnimation, bool HasSound,
    object? GadgetSound, bool HasAltenativeEvent, object? Altenative_Event_Gadget);

/// <summary>One switch of a chain, as the chain rules read it.</summary>
public sealed record ChainSwitch(GameObject? Switch, AnimationClip? SwitchOnAnim, AnimationClip? SwitchOffAnim, bool HasAudio, object? SwitchSound,
    bool HasEvent, GameObject? SwitchEvent, GameObject? SwitchAfterEvent);

/// <summary>A scene's item chain: the item list component's name and object, its items and switches (null for an empty entry).</summary>
public sealed record ItemChain(string List, Component Owner, IReadOnlyList<ChainItem?> Items, IReadOnlyList<ChainSwitch?> Switches)
{
    public string Field(int i, string name) => $"{List}.{nameof(GadgetsList.Gadget)}[{i}].{name}";
    public string SwitchField(int i, string name) => $"{List}.{nameof(GadgetsList.Switches)}[{i}].{name}";

    /// <summary>The chains of a built scene: a standard room's list and the Prison's.</summary>
    public static IEnumerable<ItemChain> Of(BuiltScene scene)
    {
        foreach (var l in scene.Components<GadgetsList>())
            yield return new(nameof(GadgetsList), l,
                l.Gadget.Select(g => g == null ? null : new ChainItem(g.Gadget, g.ShowGadet, g.Menu_Gadget, g.Event_Gadget, g.Gadget_After_Event,
                    g.ScaleCameraPlane, g.HasAnimation, g.GadgetAnimation, g.HasSound, g.GadgetSound, g.HasAltenativeEvent, g.Altenative_Event_Gadget)).ToList(),
                l.Switches.Select(w => w == null ? null : new ChainSwitch(w.Switch, w.SwitchOnAnim, w.SwitchOffAnim, w.HasAudio, w.SwitchSound, w.HasEvent, w.SwitchEvent, w.SwitchAfterEvent)).ToList());
        foreach (var l in scene.Components<GadgetsList_Prison>())
            yield return new(nameof(GadgetsList_Prison), l,
                l.Gadget.Select(g => g == null ? null : new ChainItem(g.Gadget, g.ShowGadet, g.Menu_Gadget, g.Event_Gadget, g.Gadget_After_Event,
                    g.ScaleCameraPlane, g.HasAnimation, g.GadgetAnimation, g.HasSound, g.GadgetSound, g.HasAltenativeEvent, g.Altenative_Event_Gadget)).ToList(),
                l.Switches.Select(w => w == null ? null : new ChainSwitch(w.Switch, w.SwitchOnAnim, w.SwitchOffAnim, w.HasAudio, w.SwitchSound, w.HasEvent, w.SwitchEvent, w.SwitchAfterEvent)).ToList());
    }
}

/// <summary>Helpers shared by the item-chain rules.</summary>
internal static class Chain
{
    /// <summary>Hidden room objects wait 100 above their place; the rooms themselves stand well below 50.</summary>
    public static bool StartsRaisedBy100(GameObject g) => g.Transform.Position.Y is >= 50f and < 150f;

    /// <summary>
    /// A pickup that a switch brings into view as well (the Prison's spoon behind the vent lamp) waits 200 above its
    /// place: the item before it lowers it by 100, the switch by another 100.
    /// </summary>
    public static bool StartsRaisedBy200(GameObject g) => g.Transform.Position.Y is >= 150f and < 250f;

    public static bool SelfOpens(ChainItem g) => g.Event_Gadget != null && g.Event_Gadget.Tag == "SelfOpen";

    /// <summary>Items taken and used in one go by a right code: the digit-code item ("Code") and the titanium keys.</summary>
    public static bool UsedByACode(ChainItem g) => g.Gadget?.Name is "Code" or "TitaniumKey" or "TitaniumKey1";
}

/// <summary>Every item has its pickup object (<c>Gadget</c>) and its use target (<c>Event_Gadget</c>).</summary>
public sealed class ItemsHavePickupAndUseTarget : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var chain in ItemChain.Of(scene))
            for (int i = 0; i < chain.Items.Count; i++)
            {
                var g = chain.Items[i];
                if (g == null) { scene.Problem(problems, chain.Owner.GameObject, chain.Field(i, ""), "empty item"); continue; }
                if (g.Gadget == null) scene.Problem(problems, chain.Owner.GameObject, chain.Field(i, nameof(GadgetType.Gadget)), "the item has no pickup object");
                if (g.Event_Gadget == null) scene.Problem(problems, chain.Owner.GameObject, chain.Field(i, nameof(GadgetType.Event_Gadget)), "the item has no use target");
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
        foreach (var chain in ItemChain.Of(scene))
            for (int i = 0; i < chain.Items.Count; i++)
            {
                var g = chain.Items[i];
                if (g == null || Chain.SelfOpens(g) || Chain.UsedByACode(g)) continue;
                if (g.ShowGadet == null) scene.Problem(problems, chain.Owner.GameObject, chain.Field(i, nameof(GadgetType.ShowGadet)), "the item has no close-up object (it is taken, not opened by a tap or a code)");
                if (g.Menu_Gadget == null) scene.Problem(problems, chain.Owner.GameObject, chain.Field(i, nameof(GadgetType.Menu_Gadget)), "the item has no icon (it is taken, not opened by a tap or a code)");
            }
    }
}

/// <summary>A flag that says an object exists (<c>HasSound</c>, <c>HasAnimation</c> …) is set exactly when that object is.</summary>
public sealed class ItemFlagsMatchTheirObjects : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var chain in ItemChain.Of(scene))
        {
            void Pair(string field, bool flag, object? obj, string flagName, string objName)
            {
                if (flag && obj == null) scene.Problem(problems, chain.Owner.GameObject, field + flagName, $"{flagName} is set but {objName} is not");
                else if (!flag && obj != null) scene.Problem(problems, chain.Owner.GameObject, field + flagName, $"{objName} is set but {flagName} is false, so it is never used");
            }
            for (int i = 0; i < chain.Items.Count; i++)
            {
                var g = chain.Items[i];
                if (g == null) continue;
                var at = chain.Field(i, "");
                Pair(at, g.HasSound, g.GadgetSound, nameof(GadgetType.HasSound), nameof(GadgetType.GadgetSound));
                Pair(at, g.HasAnimation, g.GadgetAnimation, nameof(GadgetType.HasAnimation), nameof(GadgetType.GadgetAnimation));
                Pair(at, g.HasAltenativeEvent, g.Altenative_Event_Gadget, nameof(GadgetType.HasAltenativeEvent), nameof(GadgetType.Altenative_Event_Gadget));
            }
            for (int i = 0; i < chain.Switches.Count; i++)
            {
                var s = chain.Switches[i];
                if (s == null) continue;
                var at = chain.SwitchField(i, "");
                Pair(at, s.HasAudio, s.SwitchSound, nameof(SwitchesType.HasAudio), nameof(SwitchesType.SwitchSound));
                Pair(at, s.HasEvent, s.SwitchEvent ?? s.SwitchAfterEvent, nameof(SwitchesType.HasEvent), "SwitchEvent or SwitchAfterEvent");
            }
            if (chain.Owner is GadgetsList list)
                Pair($"{nameof(GadgetsList)}.", list.HasTitaniumActive, list.TitaniumActive, nameof(GadgetsList.HasTitaniumActive), nameof(GadgetsList.TitaniumActive));
            if (chain.Owner is GadgetsList_Prison prison)
                Pair($"{nameof(GadgetsList_Prison)}.", prison.HasTitaniumActive, prison.TitaniumActive, nameof(GadgetsList_Prison.HasTitaniumActive), nameof(GadgetsList_Prison.TitaniumActive));
        }
    }
}

/// <summary>No object is the pickup of two items (the controller keys its tables by the pickup's name).</summary>
public sealed class NoPickupInTwoItems : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var chain in ItemChain.Of(scene))
        {
            var first = new Dictionary<GameObject, int>();
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < chain.Items.Count; i++)
            {
                var p = chain.Items[i]?.Gadget;
                if (p == null) continue;
                if (first.TryGetValue(p, out int j))
                    scene.Problem(problems, chain.Owner.GameObject, chain.Field(i, nameof(GadgetType.Gadget)), $"\"{scene.PathOf(p)}\" is already item {j}'s pickup");
                else if (names.TryGetValue(p.Name, out int k))
                    scene.Problem(problems, chain.Owner.GameObject, chain.Field(i, nameof(GadgetType.Gadget)), $"\"{p.Name}\" is also the name of item {k}'s pickup");
                first.TryAdd(p, i);
                names.TryAdd(p.Name, i);
            }
        }
    }
}

/// <summary>Objects that come into the room during play wait 100 above their place: every pickup after the first and every after-use object.</summary>
public sealed class HiddenObjectsStartRaised : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var chain in ItemChain.Of(scene))
        {
            var switchedIn = chain.Switches.Where(s => s?.SwitchAfterEvent != null).Select(s => s!.SwitchAfterEvent!).ToHashSet();
            for (int i = 0; i < chain.Items.Count; i++)
            {
                var g = chain.Items[i];
                if (g == null) continue;
                if (i > 0 && g.Gadget != null && !Chain.StartsRaisedBy100(g.Gadget) && !(switchedIn.Contains(g.Gadget) && Chain.StartsRaisedBy200(g.Gadget)))
                    scene.Problem(problems, g.Gadget, chain.Field(i, nameof(GadgetType.Gadget)),
                        $"the pickup of item {i} must start 100 above its place (it comes in when item {i - 1} is used); its height is {Y(g.Gadget)}");
                if (g.Gadget_After_Event != null && !Chain.StartsRaisedBy100(g.Gadget_After_Event))
                    scene.Problem(problems, g.Gadget_After_Event, chain.Field(i, nameof(GadgetType.Gadget_After_Event)),
                        $"the after-use object must start 100 above its place (it comes in when item {i} is used); its height is {Y(g.Gadget_After_Event)}");
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine: 2.5 is written
    /// "2.5", and 100 is written "100".
    /// </summary>
    private static string Y(GameObject g) => g.Transform.Position.Y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Inventory icons start out of view: the camera that draws them does not show them before their item is taken.</summary>
public sealed class IconsStartOutOfView : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var chain in ItemChain.Of(scene))
            for (int i = 0; i < chain.Items.Count; i++)
            {
                var icon = chain.Items[i]?.Menu_Gadget;
                if (icon == null || !icon.ActiveInHierarchy) continue;
                var cam = Aim.CameraFor(scene.Runtime, icon);
                if (cam == null) continue;
                var p = cam.WorldToScreenPoint(icon.Transform.Position);
                bool inView = p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= scene.Runtime.ScreenWidth && p.Y <= scene.Runtime.ScreenHeight;
                if (inView)
                    scene.Problem(problems, icon, chain.Field(i, nameof(GadgetType.Menu_Gadget)),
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
        // One tagged object is enough to require a code; it is named in the message so that the
        // author can find what asks for it.
        var coded = scene.Objects.FirstOrDefault(g => g.Tag == "Code");
        if (coded == null) return;
        var code = menu.DigitCode ?? "";
        // The empty code needs its own branch, because All is true for an empty string. Length is
        // not restricted here: "0417" passes, while "04a7" is reported.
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
        void Plane(GameObject? plane, string field)
        {
            if (plane != null && plane.Tag != "Scale")
                scene.Problem(problems, plane, field, $"a scale plane must be tagged \"Scale\" (it is \"{plane.Tag}\")");
        }
        foreach (var chain in ItemChain.Of(scene))
            for (int i = 0; i < chain.Items.Count; i++) Plane(chain.Items[i]?.ScaleCameraPlane, chain.Field(i, nameof(GadgetType.ScaleCameraPlane)));
        if (scene.Items is not { } list) return;
        Plane(list.FirstGadgetPlane, $"{nameof(GadgetsList)}.{nameof(GadgetsList.FirstGadgetPlane)}");
        Plane(list.AlternativeScalePlane, $"{nameof(GadgetsList)}.{nameof(GadgetsList.AlternativeScalePlane)}");
        Plane(list.MoreScalePlane, $"{nameof(GadgetsList)}.{nameof(GadgetsList.MoreScalePlane)}");
        Plane(list.OneMoreScalePlane, $"{nameof(GadgetsList)}.{nameof(GadgetsList.OneMoreScalePlane)}");
        Plane(list.SecondMoreScalePlane, $"{nameof(GadgetsList)}.{nameof(GadgetsList.SecondMoreScalePlane)}");
    }
}

/// <summary>In the room whose titanium keys open the door-code dialog, each key's door code is set: four digits and three.</summary>
public sealed class TitaniumKeysHaveTheirDoorCodes : ISceneRule
{
    /// <summary>
    /// Compared with the entry's name in build.json, not with its index or file, so renaming the
    /// room there turns this rule off unless the constant follows.
    /// </summary>
    public const string DoorCodeRoom = "Level_11";

    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Entry.Name != DoorCodeRoom || scene.Items is not { } list) return;
        var menu = scene.Components<Pleyer_Menu>().FirstOrDefault();
        if (menu == null) return;
        // Pairs each key's pickup name with its code, the required length and the field to report.
        foreach (var (key, code, digits, field) in new[]
                 { ("TitaniumKey", menu.DoorCode4, 4, nameof(Pleyer_Menu.DoorCode4)), ("TitaniumKey1", menu.DoorCode3, 3, nameof(Pleyer_Menu.DoorCode3)) })
        {
            // A code is checked only if its key is among the room's pickups, so a room with just
            // "TitaniumKey" may leave DoorCode3 unset.
            if (!list.Gadget.Any(g => g?.Gadget?.Name == key)) continue;
            // A null code counts as length 0 and fails the length test, so All never runs on null.
            // For DoorCode4, "0123" passes, while "123" and "12a4" are reported.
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
        // The pattern covers both a room without an item list and a list without a code plane.
        if (scene.Items is not { CodePlane: not null } list) return;
        var code = list.CodeNumber ?? "";
        // The answer is text, so leading zeros count: "007" is a valid answer and "7" is not.
        if (code.Length != 3 || !code.All(char.IsAsciiDigit))
            scene.Problem(problems, list.GameObject, $"{nameof(GadgetsList)}.{nameof(GadgetsList.CodeNumber)}", $"the code plane's answer must be three digits (it is \"{code}\")");
        // Both the array's length and its entries are tested. Three slots with one empty are
        // reported as "2 set", and four filled slots as "4 set".
        if (list.CodeText.Length != 3 || list.CodeText.Any(t => t == null))
            scene.Problem(problems, list.GameObject, $"{nameof(GadgetsList)}.{nameof(GadgetsList.CodeText)}", $"the code plane needs its three digit wheels ({list.CodeText.Count(t => t != null)} set)");
    }
}
