/*
 * Sends pointer, key and character input to a real InputField and checks its text, caret, focus
 * and callbacks. The nested Field sets up a runtime with a canvas, the input field, its label and
 * a Receiver that logs the callbacks in order. Click, Type and Key queue their input and then step
 * one frame, in which the field deals with it. Tests click the field before typing, because
 * without the focus it takes no input.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using static Roomlock.Tests.Engine.UI.UiScene;

namespace Roomlock.Tests.Engine.UI;

public class InputFieldTests
{
    /// <summary>
    /// Both callbacks write to one list, so tests can check their order as well as their number.
    /// MethodBinding finds the methods by name.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        private void Changed(string text) => Calls.Add("changed " + text);
        private void Submitted() => Calls.Add("submit");
    }

    private sealed class Field
    {
        public readonly Runtime Rt = new();
        public readonly InputSystem Input;
        public readonly InputField F;
        public readonly Receiver R;
        public readonly Label Shown;

        /// <summary>
        /// A limit of 0 means that the text may be of any length.
        /// </summary>
        public Field(int limit)
        {
            Input = InputSystem.For(Rt);
            var canvas = AddCanvas(Rt);
            var rect = AddRect(canvas.GameObject, "Field", 300, 40);
            F = rect.GameObject.AddComponent<InputField>();
            F.CharacterLimit = limit;
            F.Placeholder = "Name";
            Shown = AddRect(rect.GameObject, "Text", 300, 40).GameObject.AddComponent<Label>();
            F.TextLabel = Shown;
            R = Rt.CreateObject("Receiver").AddComponent<Receiver>();
            // The binding's own argument must not reach the receiver: the tests expect the field's
            // current text in its place, so "changed ignored" would show a fault.
            F.OnValueChanged = new MethodBinding(R.GameObject, "Changed", ArgKind.String, "ignored");
            F.OnSubmit = new MethodBinding(R.GameObject, "Submitted");
            Rt.Step(1 / 60f);
        }

        /// <summary>
        /// Press and release arrive within the same frame, and that must be enough to give the
        /// focus.
        /// </summary>
        public void Click(Vector2 at)
        {
            Input.PointerDown(0, at);
            Input.PointerUp(0, at);
            Rt.Step(1 / 60f);
        }

        /// <summary>
        /// All the characters arrive in one frame, yet the field handles them one at a time, with a
        /// change call for each one it accepts.
        /// </summary>
        public void Type(string s)
        {
            foreach (var c in s) Input.Char(c);
            Rt.Step(1 / 60f);
        }

        public void Key(Key k)
        {
            Input.KeyDown(k);
            Input.KeyUp(k);
            Rt.Step(1 / 60f);
        }
    }

    /// <summary>
    /// AddRect centres the field in the canvas, so a click here hits it, while a click at (10, 10)
    /// misses.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void Typing_stops_at_the_limit()
    {
        var f = new Field(limit: 4);
        f.Click(Middle);
        Assert.True(f.F.IsFocused);
        f.Type("abcdef");

        Assert.Equal("abcd", f.F.Text);
        // The two characters over the limit are dropped without a change call.
        Assert.Equal(["changed a", "changed ab", "changed abc", "changed abcd"], f.R.Calls);
        Assert.Equal("abcd", f.Shown.Text);
        Assert.Equal(4, f.F.CaretIndex);
    }

    [Theory]
    [InlineData(4, "123456", "1234")]
    [InlineData(4, "1234", "1234")]
    [InlineData(4, "12", "12")]
    [InlineData(0, "a long name with no limit", "a long name with no limit")]
    public void Setting_the_text_cuts_it_to_the_limit(int limit, string set, string expected)
    {
        var f = new Field(limit);
        f.F.Text = set;
        Assert.Equal(expected, f.F.Text);
        Assert.Equal(["changed " + expected], f.R.Calls);
        // For "123456" with a limit of 4 this only counts as no change if the text is compared
        // after the cut, "1234" against "1234".
        f.F.Text = set; // the same again is no change
        Assert.Single(f.R.Calls);
    }

    [Fact]
    public void Lowering_the_limit_cuts_the_text()
    {
        var f = new Field(limit: 0);
        f.F.Text = "abcdef";
        // The cut happens in the setter, with no frame needed in between.
        f.F.CharacterLimit = 3;
        Assert.Equal("abc", f.F.Text);
        f.Click(Middle);
        f.Type("x");
        Assert.Equal("abc", f.F.Text);
    }

    [Fact]
    public void Backspace_delete_and_caret_keys_edit_at_the_caret()
    {
        var f = new Field(limit: 0);
        f.F.SetTextWithoutNotify("1234");
        Assert.Empty(f.R.Calls);
        f.Click(Middle);
        Assert.Equal(4, f.F.CaretIndex); // focus puts the caret at the end

        f.Key(Key.Backspace);
        Assert.Equal("123", f.F.Text);
        f.Key(Key.Left);
        // The caret stands before the 3, at index 2, and moves behind the x as it is typed.
        f.Type("x");
        Assert.Equal("12x3", f.F.Text);
        f.Key(Key.Home);
        f.Key(Key.Backspace); // nothing before the caret
        f.Key(Key.Delete);
        Assert.Equal("2x3", f.F.Text);
        f.Key(Key.End);
        f.Type("!");
        Assert.Equal("2x3!", f.F.Text);
        // Moving the caret, and a Backspace with nothing before it, make no call.
        Assert.Equal(["changed 123", "changed 12x3", "changed 2x3", "changed 2x3!"], f.R.Calls);
    }

    [Fact]
    public void A_held_backspace_repeats()
    {
        var f = new Field(limit: 0);
        f.F.SetTextWithoutNotify("abc");
        f.Click(Middle);
        f.Input.KeyDown(Key.Backspace);
        // Two presses without a release, both in one frame, must each delete a character: "abc"
        // becomes "a".
        f.Input.KeyDown(Key.Backspace); // the host's key repeat
        f.Rt.Step(1 / 60f);
        Assert.Equal("a", f.F.Text);
    }

    [Fact]
    public void Keys_and_characters_reach_the_field_only_while_it_has_the_focus()
    {
        var f = new Field(limit: 0);
        // Typed without the focus, these are lost and not kept for later: after the click below,
        // the same two letters give "ab" and not "abab".
        f.Type("ab");
        Assert.Equal("", f.F.Text);
        Assert.Equal("Name", f.Shown.Text); // the placeholder

        f.Click(Middle);
        f.Type("ab");
        f.Click(new Vector2(10, 10)); // a press elsewhere takes the focus away
        Assert.False(f.F.IsFocused);
        f.Type("cd");
        f.Key(Key.Backspace);
        Assert.Equal("ab", f.F.Text);

        f.Click(Middle);
        f.F.GameObject.SetActive(false);
        // Switching the object off ends the focus, and switching it on again does not bring it
        // back.
        f.F.GameObject.SetActive(true);
        Assert.False(f.F.IsFocused);
    }

    [Fact]
    public void Enter_submits_and_ends_the_editing()
    {
        var f = new Field(limit: 0);
        f.Click(Middle);
        f.Type("ok");
        f.Key(Key.Enter);
        Assert.Equal(["changed o", "changed ok", "submit"], f.R.Calls);
        Assert.False(f.F.IsFocused);
    }

    [Fact]
    public void Control_characters_are_not_typed()
    {
        var f = new Field(limit: 0);
        f.Click(Middle);
        // Here \b is a character and not the Backspace key, so it must not delete the a before it.
        f.Type("a\b\r\n\tb");
        Assert.Equal("ab", f.F.Text);
    }

    [Fact]
    public void A_character_beyond_16_bits_is_typed_whole_and_edited_whole_and_a_lone_half_is_dropped()
    {
        var f = new Field(limit: 5);
        f.Click(Middle);
        // The emoji takes two chars, so the text has a length of 4 and fits the limit of 5. Caret
        // positions count chars as well.
        f.Type("a\U0001F600b");
        Assert.Equal("a\U0001F600b", f.F.Text);
        f.Key(Key.Left);
        f.Key(Key.Backspace);
        Assert.Equal("ab", f.F.Text);
        f.Type("\uD83D");                 // a first half alone
        f.Type("c\uDE00");                // a second half alone
        // The two halves come with a c between them and must not be joined into one character
        // across it.
        Assert.Equal("acb", f.F.Text);
        f.Key(Key.Home);
        f.Type("\U0001F600\U0001F600");  // the second would pass the limit of 5
        Assert.Equal("\U0001F600acb", f.F.Text);
        f.Key(Key.Home);
        f.Key(Key.Right);
        // One press of Right passes both halves, so the caret never stops inside the pair.
        Assert.Equal(2, f.F.CaretIndex);
        f.Key(Key.Home);
        f.Key(Key.Delete);
        Assert.Equal("acb", f.F.Text);
    }
}
