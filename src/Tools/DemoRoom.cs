/*
 * Fills a Runtime with a complete playable-looking scene using only numbers and text written here,
 * so it reads no content files. Build makes the room shell and furniture first, then the lights,
 * the room camera, and a second camera with its inventory bar, and ends by calling BuildHud for
 * the canvas widgets. Solid objects go through Shape, with Box, Wood and Mat as shortcuts, and
 * canvas widgets go through Widget. Nothing is kept in this class: the result lives in the
 * Runtime, and Build does not look for an earlier copy, so a second call on the same Runtime adds
 * everything again.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Tools;

/// <summary>
/// A small room built in code: the renderer's own test scene (selected with <c>--scene @demo</c>) and the
/// fallback when no content folder exists. A lamp lights the back wall from the left, so the wall's
/// left half is lit and its right half is in shade; a safe with a code label, a note, a glass, a shelf.
/// </summary>
public static class DemoRoom
{
    public const string Name = "@demo";

    public static void Build(Runtime rt)
    {
        // The root keeps its default transform, so the positions of its direct children below can
        // be read as room coordinates, with the floor at y = 0.
        var room = rt.CreateObject("Room");
        // Slabs are placed by their centre, so each is pushed out by half its 0.1 thickness: the
        // floor's centre at -0.05 puts its top at 0, and the ceiling's at 3.05 puts its underside
        // at 3. The walls do the same at 3.05, leaving a clear space of 6 by 3 by 6.
        Box(rt, room, "Floor", new Vector3(0, -0.05f, 0), new Vector3(6, 0.1f, 6), Wood(new Color(0.55f, 0.36f, 0.2f), new Color(0.32f, 0.19f, 0.09f)));
        Box(rt, room, "Ceiling", new Vector3(0, 3.05f, 0), new Vector3(6, 0.1f, 6), Mat(TextureKind.Plaster, new Color(0.9f, 0.9f, 0.86f), new Color(0.8f, 0.8f, 0.76f), 1f));
        Box(rt, room, "BackWall", new Vector3(0, 1.5f, 3.05f), new Vector3(6, 3, 0.1f), Mat(TextureKind.Stripes, new Color(0.78f, 0.7f, 0.55f), new Color(0.55f, 0.3f, 0.25f), 0.5f));
        Box(rt, room, "LeftWall", new Vector3(-3.05f, 1.5f, 0), new Vector3(0.1f, 3, 6), Mat(TextureKind.Plaster, new Color(0.7f, 0.75f, 0.7f), new Color(0.6f, 0.64f, 0.6f), 1f));
        Box(rt, room, "RightWall", new Vector3(3.05f, 1.5f, 0), new Vector3(0.1f, 3, 6), Mat(TextureKind.Brick, new Color(0.6f, 0.3f, 0.22f), new Color(0.75f, 0.72f, 0.66f), 1f));
        Box(rt, room, "FrontWall", new Vector3(0, 1.5f, -3.05f), new Vector3(6, 3, 0.1f), Mat(TextureKind.Plaster, new Color(0.7f, 0.75f, 0.7f), new Color(0.6f, 0.64f, 0.6f), 1f));

        // The top surface is at 0.4 + 0.04 = 0.44 and the underside at 0.36. The legs and the
        // things standing on the table depend on these heights.
        Box(rt, room, "Table", new Vector3(0.6f, 0.4f, 1.6f), new Vector3(1.6f, 0.08f, 0.8f), Wood(new Color(0.6f, 0.4f, 0.22f), new Color(0.35f, 0.2f, 0.1f)));
        // Offsets from the table's centre, kept inside its half size of 0.8 by 0.4. Each leg is
        // 0.36 high and centred at 0.18, so it runs from the floor to the table's underside; move
        // the table and these numbers must follow.
        foreach (var (x, z) in new[] { (-0.7f, -0.32f), (0.7f, -0.32f), (-0.7f, 0.32f), (0.7f, 0.32f) })
            Shape(rt, room, "Leg", MeshShape.Cylinder, new Vector3(0.6f + x, 0.18f, 1.6f + z), new Vector3(0.07f, 0.36f, 0.07f), Wood(new Color(0.45f, 0.28f, 0.15f), new Color(0.3f, 0.18f, 0.08f)));
        Box(rt, room, "Tiles", new Vector3(-1.8f, 0.01f, 1.8f), new Vector3(1.6f, 0.02f, 1.6f), Mat(TextureKind.Tiles, new Color(0.92f, 0.92f, 0.95f), new Color(0.35f, 0.35f, 0.38f), 1.5f));

        var safe = Box(rt, room, "Safe", new Vector3(-1.6f, 0.5f, 2.4f), new Vector3(1f, 1f, 0.8f), Mat(TextureKind.Metal, new Color(0.55f, 0.57f, 0.6f), new Color(0.35f, 0.36f, 0.4f), 1f, 0.8f));
        var code = rt.CreateObject("CodeLabel", safe);
        code.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The label is built by hand instead of through Shape, so it gets no collider of its own;
        // the safe's box collider covers this spot.
        var codeBox = code.AddComponent<MeshRenderer>();
        codeBox.Material = new Material { Color = new Color(0.1f, 0.14f, 0.12f), Emission = new Color(0.02f, 0.06f, 0.04f), Shininess = 0.6f };
        // This scale multiplies the safe's own. A depth of 1.02 on the 0.8 deep safe gives 0.816,
        // so the label stands out 0.008 beyond the front face instead of lying in the same plane.
        code.Transform.LocalScale = new Vector3(0.6f, 0.22f, 1.02f);
        var codeText = code.AddComponent<TextLabel3D>();
        codeText.Text = "4 7 1 9";
        codeText.Size = 0.16f;
        codeText.Color = new Color(0.4f, 1f, 0.5f);

        // The back wall's inner face is at z = 3, so 2.99 holds the paper just in front of it.
        var note = Shape(rt, room, "Note", MeshShape.Quad, new Vector3(0.9f, 1.5f, 2.99f), new Vector3(0.6f, 0.4f, 0.02f), Mat(TextureKind.Paper, new Color(0.96f, 0.94f, 0.82f), new Color(0.8f, 0.75f, 0.6f), 2f));
        var noteText = rt.CreateObject("NoteText", note);
        // Negative z is the side facing the room camera, so the writing lies in front of the
        // paper.
        noteText.Transform.LocalPosition = new Vector3(0, 0, -0.002f);
        var nt = noteText.AddComponent<TextLabel3D>();
        nt.Text = "The key is\nunder the lamp";
        nt.Size = 0.1f;
        nt.Color = new Color(0.12f, 0.1f, 0.3f);

        // Heights are the table top plus half the object: 0.44 + 0.15 = 0.59 here, 0.44 + 0.12 =
        // 0.56 for the glass and 0.44 + 0.16 = 0.6 for the cone.
        Shape(rt, room, "Ball", MeshShape.Sphere, new Vector3(1.1f, 0.59f, 1.5f), new Vector3(0.3f), new Material { Color = new Color(0.8f, 0.15f, 0.12f), Shininess = 0.9f });
        // The alpha of 0.35 makes this the see-through object among the furniture.
        Shape(rt, room, "Glass", MeshShape.Cylinder, new Vector3(0.2f, 0.56f, 1.5f), new Vector3(0.16f, 0.24f, 0.16f), new Material { Color = new Color(0.6f, 0.85f, 1f, 0.35f), Shininess = 1f });
        Shape(rt, room, "Cone", MeshShape.Cone, new Vector3(0.55f, 0.6f, 1.75f), new Vector3(0.2f, 0.32f, 0.2f), Mat(TextureKind.Checker, new Color(0.9f, 0.8f, 0.2f), new Color(0.2f, 0.2f, 0.6f), 8f));
        Box(rt, room, "Rug", new Vector3(0.4f, 0.005f, 0.2f), new Vector3(2.2f, 0.01f, 1.4f), Mat(TextureKind.Carpet, new Color(0.5f, 0.12f, 0.15f), new Color(0.85f, 0.7f, 0.4f), 2f));

        // The material is unlit because the light sits at the sphere's own centre and could not
        // light its outside. The light is a component of the same object, so moving the lamp moves
        // both.
        var lampShade = Shape(rt, room, "Lamp", MeshShape.Sphere, new Vector3(-2.2f, 2.5f, 2.2f), new Vector3(0.25f), new Material { Color = new Color(1f, 0.95f, 0.8f), Emission = new Color(1f, 0.9f, 0.6f), Unlit = true });
        var lamp = lampShade.AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Color = new Color(1f, 0.88f, 0.7f);
        lamp.Intensity = 2.2f;
        // At half height the back wall's left end is about 1.5 away and its right end about 5.4,
        // just within this range.
        lamp.Range = 5.5f;

        var amb = rt.CreateObject("Ambient", room).AddComponent<Light>();
        amb.Kind = LightKind.Ambient;
        amb.Color = new Color(0.22f, 0.22f, 0.27f);

        var sun = rt.CreateObject("WindowLight", room);
        sun.Transform.LocalRotation = MathX.Euler(50, 60, 0);
        var dl = sun.AddComponent<Light>();
        dl.Kind = LightKind.Directional;
        dl.Color = new Color(0.5f, 0.55f, 0.7f);
        dl.Intensity = 0.35f;

        var camGo = rt.CreateObject("Main Camera");
        camGo.Tag = Tags.MainCamera;
        camGo.Transform.LocalPosition = new Vector3(0, 1.6f, -2.4f);
        camGo.Transform.LocalRotation = MathX.Euler(12, 0, 0);
        var cam = camGo.AddComponent<Engine.Camera>();
        cam.FieldOfView = 60;
        // The complement of the interface camera's mask below, so the inventory bar is left out of
        // the room view.
        cam.CullingMask = ~(1 << Layers.Interface);

        // Interface camera: an inventory bar drawn over the room.
        var uiCamGo = rt.CreateObject("Interface Camera");
        // The bar and its camera stand 100 units to the side, away from the room's geometry; the
        // bar's x positions are centred on the same 100.
        uiCamGo.Transform.LocalPosition = new Vector3(100, 0, -10);
        var uiCam = uiCamGo.AddComponent<Engine.Camera>();
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = 5;
        uiCam.Depth = 1;
        // Keeps the room picture already drawn and discards only its depth, so near room objects
        // cannot hide the bar.
        uiCam.ClearDepthOnly = true;
        uiCam.CullingMask = 1 << Layers.Interface;
        var bar = Shape(rt, null, "InventoryBar", MeshShape.Quad, new Vector3(100, -4.3f, 0), new Vector3(12, 1.2f, 1), new Material { Color = new Color(0.1f, 0.1f, 0.12f, 0.75f), Unlit = true });
        // Shape does not set a layer. Without this line the bar would be missing from the
        // interface camera's mask.
        bar.Layer = Layers.Interface;
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at x = 95.8, 97.2 and 98.6, in the left part of the bar, which spans 94
            // to 106. The z of -0.5 brings them nearer the camera than the bar.
            var slot = Shape(rt, null, "Slot" + i, MeshShape.Box, new Vector3(100 - 4.2f + i * 1.4f, -4.3f, -0.5f), new Vector3(0.8f, 0.8f, 0.8f),
                new Material { Color = i == 0 ? new Color(0.9f, 0.75f, 0.2f) : new Color(0.35f, 0.35f, 0.4f), Shininess = 0.7f });
            slot.Layer = Layers.Interface;
            slot.Transform.LocalRotation = MathX.Euler(15, 25, 0);
        }
        BuildHud(rt);
    }

    /// <summary>The HUD: a hint button, a title panel with rich text, a code entry field.</summary>
    private static void BuildHud(Runtime rt)
    {
        var canvasGo = rt.CreateObject("HUD");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1f;

        // The title, hint button and code entry share the anchor height 1 and the offset -44,
        // which lines them up in one row.
        var panel = Widget(rt, canvasGo, "TitlePanel", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(560, 64));
        var pimg = panel.AddComponent<Image>();
        pimg.Color = new Color(0.08f, 0.08f, 0.1f, 0.78f);
        pimg.CornerRadius = 16;
        var title = Widget(rt, panel, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 56));
        var tl = title.AddComponent<Label>();
        tl.Text = "Room 1 — find the <color=#FFD24A><b>key</b></color> to the safe";
        tl.FontSize = 26;
        tl.Align = TextAlign.Center;
        tl.VerticalAlign = VerticalAlign.Middle;

        var hint = Widget(rt, canvasGo, "HintButton", new Vector2(1f, 1f), new Vector2(-52, -44), new Vector2(64, 64));
        var himg = hint.AddComponent<Image>();
        himg.Color = new Color(0.95f, 0.8f, 0.25f);
        // Half of the 64 unit side, which rounds the square into a circle.
        himg.CornerRadius = 32;
        hint.AddComponent<Button>();
        var icon = Widget(rt, hint, "HintIcon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var iimg = icon.AddComponent<Image>();
        iimg.Icon = "hint";
        iimg.Color = new Color(0.15f, 0.12f, 0.05f);

        var entry = Widget(rt, canvasGo, "CodeEntry", new Vector2(0f, 1f), new Vector2(150, -44), new Vector2(240, 56));
        var eimg = entry.AddComponent<Image>();
        eimg.Color = new Color(0.95f, 0.95f, 0.92f, 0.95f);
        eimg.CornerRadius = 10;
        var field = entry.AddComponent<InputField>();
        field.Placeholder = "Code";
        field.CharacterLimit = 6;
        var textGo = Widget(rt, entry, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(216, 48));
        var label = textGo.AddComponent<Label>();
        label.FontSize = 28;
        label.Color = new Color(0.1f, 0.1f, 0.15f);
        label.VerticalAlign = VerticalAlign.Middle;
        field.TextLabel = label;
        // Two characters, within the limit of 6, so the focused field is shown partly filled.
        field.Text = "47";
        field.Focus();
    }

    private static GameObject Widget(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = rt.CreateObject(name, parent);
        go.Layer = Layers.UI;
        var r = go.AddComponent<RectLayout>();
        // Both anchors at one point mean the widget does not stretch with its parent, so SizeDelta
        // is its full size.
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Makes a new Material on each call, so changing one object's material leaves the others
    /// alone. Objects needing emission, transparency without a texture, or no lighting build theirs
    /// directly.
    /// </summary>
    private static Material Mat(TextureKind k, Color a, Color b, float scale, float shininess = 0.15f) =>
        new() { Texture = k, Color = a, Color2 = b, TextureScale = scale, Shininess = shininess };

    private static Material Wood(Color a, Color b) => Mat(TextureKind.Wood, a, b, 0.8f, 0.35f);

    private static GameObject Box(Runtime rt, GameObject? parent, string name, Vector3 pos, Vector3 size, Material m) =>
        Shape(rt, parent, name, MeshShape.Box, pos, size, m);

    private static GameObject Shape(Runtime rt, GameObject? parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Material m)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = pos;
        // Size is applied as scale, so a child added under the result is scaled too, as the safe's
        // label and the note's text are.
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Material = m;
        // Flat-sided shapes get a box; cylinders and cones share the sphere's collider, which only
        // approximates their outline.
        if (shape is MeshShape.Box or MeshShape.Quad) go.AddComponent<BoxCollider>();
        else go.AddComponent<SphereCollider>();
        return go;
    }
}
