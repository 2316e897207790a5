/*
 * Exercises InputField: caret movement, typing, the character limit and filter, the placeholder,
 * and the start and end of an edit. Selecting the field through Events begins an edit; Enter or
 * losing the selection ends it and raises EndEdit, while Escape puts the old text back and raises
 * nothing. Field builds a widget with a label and collects the EndEdit texts in _ended, so a test
 * can check both what was reported and how often. Input goes straight to the field in most tests,
 * and through the event system in one.
 */
using System.Text;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class InputFieldTests : UiTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty
    /// without being cleared.
    /// </summary>
    private readonly List<string> _ended = [];

    private InputField Field(string text = "", int limit = 0)
    {
        InputField field = Widget<InputField>("field");
        Text label = field.GameObject.CreateChild("label").AddComponent<Text>();
        field.TextComponent = label;
        // The limit goes in before the text, so the starting text is subject to it as well. A
        // limit of 0 means none.
        field.CharacterLimit = limit;
        field.Text = text;
        // Subscribed after the text is set, so the list holds just what happens during the test.
        field.EndEdit += _ended.Add;
        return field;
    }

    /// <summary>
    /// The caret starts behind the last character, so Left then Backspace on "abc" moves it from 3
    /// to 2, removes the b and leaves it at 1. At either end, a key with nothing to remove or
    /// nowhere to go changes nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", new[] { EditKey.Backspace }, "ab", 2)]
    [InlineData("abc", new[] { EditKey.Left, EditKey.Backspace }, "ac", 1)]
    [InlineData("abc", new[] { EditKey.Home, EditKey.Delete }, "bc", 0)]
    [InlineData("abc", new[] { EditKey.Home, EditKey.Backspace }, "abc", 0)]
    [InlineData("abc", new[] { EditKey.Delete }, "abc", 3)]
    [InlineData("abc", new[] { EditKey.Home, EditKey.Left, EditKey.Right }, "abc", 1)]
    [InlineData("abc", new[] { EditKey.Home, EditKey.End, EditKey.Right }, "abc", 3)]
    public void Editing_keys_move_the_caret_and_remove_characters(string start, EditKey[] keys, string expected, int caret)
    {
        InputField field = Field(start);
        Events.SetSelected(field.GameObject);

        foreach (EditKey key in keys)
        {
            field.SendKey(key);
        }

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(expected, field.TextComponent!.text);
    }

    [Fact]
    public void Typing_inserts_at_the_caret()
    {
        InputField field = Field("ad");
        Events.SetSelected(field.GameObject);

        // Moves the caret from 2 to 1, so "bc" lands between a and d and the caret ends behind it
        // at 3.
        field.SendKey(EditKey.Left);
        field.SendText("bc");

        Assert.Equal("abcd", field.Text);
        Assert.Equal(3, field.CaretPosition);
        Assert.Equal("abcd", field.TextComponent!.text);
    }

    /// <summary>
    /// Typed text is taken as far as it fits and not refused as a whole: with a limit of 5, "abc"
    /// has room for "de" out of "defg".
    /// </summary>
    [Theory]
    [InlineData(5, "abc", "defg", "abcde")]
    [InlineData(3, "abc", "d", "abc")]
    [InlineData(0, "abc", "defg", "abcdefg")]
    public void Typing_stops_at_the_character_limit(int limit, string start, string typed, string expected)
    {
        InputField field = Field(start, limit);
        Events.SetSelected(field.GameObject);

        field.SendText(typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Text_set_by_code_is_cut_to_the_limit_and_kept_on_one_line()
    {
        InputField field = Field(limit: 4);

        field.Text = "a\nbcdef";

        // The line break is dropped before the cut. Cutting "a\nbcdef" to four characters first
        // would leave just "abc".
        Assert.Equal("abcd", field.Text);
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void Typing_is_ignored_unless_the_field_is_being_edited()
    {
        InputField field = Field("abc");

        // The field was never selected, so there is no edit for the text and the key to act on.
        field.SendText("x");
        field.SendKey(EditKey.Backspace);

        Assert.Equal("abc", field.Text);
        Assert.False(field.IsEditing);
    }

    [Fact]
    public void Enter_ends_the_edit_with_the_final_text_once()
    {
        InputField field = Field("ab");
        Events.SetSelected(field.GameObject);

        field.SendText("c");
        field.SendKey(EditKey.Enter);
        // The field is still selected after Enter but no longer editing, so this text is dropped.
        field.SendText("ignored");
        // Losing the selection normally ends an edit; here it must not report the same one twice.
        Events.SetSelected(null);

        Assert.Equal(["abc"], _ended);
        Assert.False(field.IsEditing);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Deselecting_while_editing_ends_the_edit()
    {
        InputField field = Field("ab");
        Button other = Widget<Button>("other");
        Events.SetSelected(field.GameObject);

        field.SendKey(EditKey.Backspace);
        Events.SetSelected(other.GameObject);

        Assert.Equal(["a"], _ended);
        Assert.False(field.IsEditing);
    }

    [Fact]
    public void Escape_restores_the_text_the_edit_began_with_without_ending_it()
    {
        InputField field = Field("name");
        Events.SetSelected(field.GameObject);

        field.SendText("xyz");
        field.SendKey(EditKey.Escape);
        // Escape has already closed the edit, so deselecting finds nothing to report and _ended
        // stays empty.
        Events.SetSelected(null);

        Assert.Equal("name", field.Text);
        Assert.Equal("name", field.TextComponent!.text);
        Assert.Empty(_ended);
    }

    [Fact]
    public void Keys_through_the_event_system_reach_the_selected_field()
    {
        InputField field = Field("a");
        Events.SetSelected(field.GameObject);

        Events.SendText("b");
        Events.SendEditKey(EditKey.Home);
        Events.SendText("c");
        // Enter arrives as a navigation key and not as an edit key, and still has to finish the
        // edit of the selected field.
        Events.SendNavigationKey(NavigationKey.Enter);

        Assert.Equal(["cab"], _ended);
    }

    [Fact]
    public void A_click_after_enter_resumes_editing()
    {
        InputField field = Field("a");
        Events.SetSelected(field.GameObject);
        field.SendKey(EditKey.Enter);

        // The selection has not changed since Enter, so selecting cannot restart the edit and the
        // click has to do it.
        Events.SendPointerClick(field.GameObject);
        field.SendText("b");
        field.SendKey(EditKey.Enter);

        Assert.Equal(["a", "ab"], _ended);
    }

    /// <summary>
    /// Starting an edit hides the placeholder even while the text is empty. Enter with nothing
    /// typed brings it back, whereas Enter after "ab" leaves it hidden because there is text.
    /// </summary>
    [Theory]
    [InlineData("", false, "", false, true)]
    [InlineData("name", false, "", false, false)]
    [InlineData("", true, "", false, false)]
    [InlineData("", true, "", true, true)]
    [InlineData("", true, "ab", false, false)]
    [InlineData("", true, "ab", true, false)]
    public void The_placeholder_shows_only_while_the_text_is_empty_and_not_being_edited(string start, bool select, string typed, bool enter, bool shown)
    {
        InputField field = Field(start);
        Text placeholder = field.GameObject.CreateChild("placeholder").AddComponent<Text>();
        field.Placeholder = placeholder;
        if (select)
        {
            Events.SetSelected(field.GameObject);
        }

        // Typing has no effect in the rows without a selection, and the empty string adds nothing
        // in the others, so the call needs no condition.
        field.SendText(typed);
        if (enter)
        {
            field.SendKey(EditKey.Enter);
        }

        Assert.Equal(shown, placeholder.Enabled);
    }

    [Fact]
    public void Escape_back_to_an_empty_text_shows_the_placeholder_again()
    {
        InputField field = Field();
        Text placeholder = field.GameObject.CreateChild("placeholder").AddComponent<Text>();
        field.Placeholder = placeholder;
        Events.SetSelected(field.GameObject);
        field.SendText("x");

        field.SendKey(EditKey.Escape);

        // The edit began with an empty text, so restoring it also restores the condition for
        // showing the placeholder.
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);
    }

    [Theory]
    [InlineData("a1b2", "ab")]
    [InlineData("123", "")]
    [InlineData("x\U0001F40Dy", "xy")]
    public void Typed_characters_the_filter_refuses_are_left_out(string typed, string expected)
    {
        InputField field = Field();
        // The filter is given whole code points as Rune values, so a surrogate pair is judged as
        // one character and not as two halves.
        field.CharacterFilter = c => Rune.IsLetter(c) && c.IsBmp;
        Events.SetSelected(field.GameObject);

        field.SendText(typed);

        Assert.Equal(expected, field.Text);
        // Refused characters must not move the caret, which counts just what was inserted: 2 for
        // "a1b2".
        Assert.Equal(expected.Length, field.CaretPosition);
    }

    [Fact]
    public void The_limit_never_splits_a_pair_of_surrogates()
    {
        InputField field = Field("abcd", limit: 5);
        Events.SetSelected(field.GameObject);

        // This character takes two UTF-16 units, but just one is free with four of five used.
        // Taking half would leave a lone surrogate, so the text has to stay as it was.
        field.SendText("\U0001F40D");

        Assert.Equal("abcd", field.Text);
    }
}
