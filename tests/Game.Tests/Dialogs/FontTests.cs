/*
 * Runs the dialog controller's two font passes over label trees: changeFontInTransforms writes
 * myFont to labels with rich text off, changeRichTextFontInTransforms writes richTextFont to those
 * with it on and shifts the close button's text. Three tests build a tree with Tree, set a
 * controller field and call one pass directly, then check labels of both kinds. The last one
 * builds its own canvas and lets a game frame bring the controller to its font check. An empty
 * Font stands for a label without a face.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The dialog controller hands the faces of the game's typeface to the canvas's labels.</summary>
public class FontTests
{
    /// <summary>
    /// The labels sit at two depths, so a pass has to descend to reach them. The names Group and
    /// Button-Close matter: the log lines and the offset go by a label's direct parent.
    /// </summary>
    private static (GameObject Root, Label Plain, Label Rich, Label RichWithFace, Label CloseLabel) Tree(Runtime rt)
    {
        var root = rt.CreateObject("Panel");
        Label L(string name, GameObject parent, bool rich, string face = "")
        {
            var go = rt.CreateObject(name, parent);
            go.AddComponent<RectLayout>();
            var l = go.AddComponent<Label>();
            l.RichText = rich;
            l.Font = face;
            return l;
        }
        var plain = L("Plain", root, rich: false);
        var group = rt.CreateObject("Group", root);
        var rich = L("Rich", group, rich: true);
        var withFace = L("RichWithFace", group, rich: true, UiFonts.RegularFace);
        var close = rt.CreateObject("Button-Close", root);
        var closeLabel = L("Label", close, rich: true);
        return (root, plain, rich, withFace, closeLabel);
    }

    [Fact]
    public void Plain_labels_take_myFont_and_rich_text_labels_keep_theirs()
    {
        using var f = new DialogsFixture();
        var t = Tree(f.Rt);
        t.Plain.Text = "Hi";
        f.Controller.myFont = UiFonts.BoldFace;
        f.Controller.changeFontInTransforms(t.Root);
        Assert.Equal(UiFonts.BoldFace, t.Plain.Font);
        // The text was set beforehand so that a run exists; its style proves the face reaches the
        // drawing and not just the Font property.
        Assert.True(t.Plain.Layout.Lines[0].Runs[0].Style.Bold, "the bold face draws bold");
        Assert.Equal("", t.Rich.Font);
        Assert.Equal("", t.CloseLabel.Font);
    }

    [Fact]
    public void Rich_text_labels_take_richTextFont_and_one_without_a_face_is_logged_by_its_parents_name()
    {
        using var f = new DialogsFixture();
        var t = Tree(f.Rt);
        t.Rich.Text = "Hello";
        f.Controller.richTextFont = UiFonts.BoldFace;
        f.Game.Log.Clear();
        f.Controller.changeRichTextFontInTransforms(t.Root);
        Assert.All(new[] { t.Rich, t.RichWithFace, t.CloseLabel }, l => Assert.Equal(UiFonts.BoldFace, l.Font));
        Assert.Equal("", t.Plain.Font);
        Assert.True(t.Rich.Layout.Lines[0].Runs[0].Style.Bold, "the bold face draws bold");
        // Rich and CloseLabel start without a face, giving two lines; RichWithFace also sits under
        // Group but has a face, so it adds none.
        var nulls = f.Game.Log.Lines.Where(l => l.Contains("NULL: ")).ToList();
        Assert.Equal(2, nulls.Count);
        Assert.Contains(nulls, l => l.EndsWith("NULL: Group"));
        Assert.Contains(nulls, l => l.EndsWith("NULL: Button-Close"));
    }

    [Fact]
    public void The_close_button_offset_moves_only_labels_directly_under_Button_Close()
    {
        using var f = new DialogsFixture();
        var t = Tree(f.Rt);
        f.Controller.closeButtonTextAdjust = new Vector2(3, -2);
        f.Controller.changeRichTextFontInTransforms(t.Root);
        Assert.Equal(new Vector2(3, -2), t.CloseLabel.GetComponent<RectLayout>()!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, t.Rich.GetComponent<RectLayout>()!.AnchoredPosition);
        Assert.Equal("", t.CloseLabel.Font);
    }

    [Fact]
    public void A_face_the_game_does_not_ship_is_reported_and_the_labels_keep_theirs()
    {
        using var game = HeadlessGame.Start();
        var canvas = game.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<AudioSource>();
        var c = canvas.AddComponent<RequesterController>();
        // Set before the first Step, which is when the controller checks the face.
        c.myFont = "Comic";
        var l = game.Runtime.CreateObject("Text", canvas).AddComponent<Label>();
        l.RichText = false;
        game.Step();
        Assert.Equal("", l.Font);
        Assert.True(game.Log.Contains("myFont \"Comic\" is not a face of the game's typeface"));
    }
}
