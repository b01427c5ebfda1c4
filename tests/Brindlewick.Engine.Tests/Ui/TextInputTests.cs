/*
 * Drives a text field through whole frames of keyboard input and checks its text, caret and label.
 * The constructor puts the label and field on one object, links them and steps once. Frame then
 * queues typed text, pasted text and key taps and steps the world so that the field handles them.
 * The field must be focused first, because input is ignored otherwise.
 */
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Tests.Ui;

public sealed class TextInputTests
{
    private readonly World _world = new();
    private readonly TextInput _field;
    private readonly Label _label;

    public TextInputTests()
    {
        var o = _world.CreateObject("field");
        _label = o.AddComponent<Label>();
        _field = o.AddComponent<TextInput>();
        _field.label = _label;
        _field.placeholder = "you@example.com";
        _world.Step(0.016f);
    }

    /// <summary>
    /// The input has to be queued before the step, since the field reads it during that step.
    /// </summary>
    private void Frame(string typed = "", string pasted = "", params Key[] keys)
    {
        _world.Input.SetText(typed, pasted);
        foreach (var k in keys) _world.Input.TapKey(k);
        _world.Step(0.016f);
    }

    [Fact]
    public void TypingGoesInOnlyWhileFocusedAndTheLabelShowsItWithoutMarkup()
    {
        Frame("ignored");
        Assert.Equal("", _field.text);
        // An empty field shows its placeholder in the label, while its own text stays empty.
        Assert.Equal("you@example.com", _label.text);

        _field.Focus();
        Frame("<color=red>a");
        Frame("@b.c");
        Assert.Equal("<color=red>a@b.c", _field.text);
        Assert.False(_label.Markup);
        // A single run holding the raw tag shows that typed markup is drawn as plain text.
        Assert.Equal("<color=red>a@b.c", Assert.Single(_label.Runs).Text);
    }

    [Fact]
    public void EditingKeysMoveTheCaretAndDeleteAroundIt()
    {
        _field.Focus();
        Frame("abcd");
        // Two moves left take the caret from 4 to 2. Backspace removes "b" before it, leaving the
        // caret at 1, and Delete then removes "c" after it. "X" goes in between "a" and "d".
        Frame(keys: Key.Left);
        Frame(keys: Key.Left);
        Frame(keys: Key.Backspace);
        Assert.Equal("acd", _field.text);
        Frame(keys: Key.Delete);
        Assert.Equal("ad", _field.text);
        Frame("X");
        Assert.Equal("aXd", _field.text);
        Frame(keys: Key.Home);
        // Backspace at the start and Delete at the end have nothing to remove and must leave the
        // text alone.
        Frame(keys: Key.Backspace);
        Assert.Equal("aXd", _field.text);
        Frame(keys: Key.End);
        Frame(keys: Key.Delete);
        Assert.Equal("aXd", _field.text);
        Assert.Equal(3, _field.Caret);
    }

    [Fact]
    public void PasteDropsLineBreaksAndControlsAndTheCapHoldsForTypingAndPasting()
    {
        _field.characterLimit = 8;
        _field.Focus();
        // The line break and the tab are dropped, not turned into blanks, which leaves six
        // characters.
        Frame(pasted: "ab\r\ncd\tef");
        Assert.Equal("abcdef", _field.text);
        // Only two places remain under the limit of 8, so "12" goes in and the rest is cut; the
        // later paste finds no room.
        Frame("123456");
        Assert.Equal("abcdef12", _field.text);
        Frame(pasted: "zz");
        Assert.Equal("abcdef12", _field.text);
    }

    [Fact]
    public void EnterSubmitsTheTextAndFocusCapturesTheKeyboardUntilTheFieldHides()
    {
        string? submitted = null;
        _field.onSubmit += t => submitted = t;
        _field.Focus();
        Assert.True(_world.Input.TextCaptured);
        Frame("me@x.io", keys: Key.Enter);
        Assert.Equal("me@x.io", submitted);

        // Hiding the object must release the keyboard, or other keyboard handling would stay
        // blocked by an invisible field.
        _field.gameObject.SetActive(false);
        Assert.False(_field.IsFocused);
        Assert.False(_world.Input.TextCaptured);
    }

    [Fact]
    public void TheCaretBlinksOnRealTimeAndSitsAtTheEditPoint()
    {
        _field.Focus();
        Frame("ab");
        Assert.Equal(2, _label.CaretIndex);
        // With game time stopped, only a blink that runs on real time can still hide the caret.
        _world.Clock.TimeScale = 0;
        // An index of -1 means the caret is hidden. The limit of 40 frames, 0.64 seconds, ends the
        // loop if it does not blink.
        for (var i = 0; i < 40 && _label.CaretIndex >= 0; i++) Frame();
        Assert.Equal(-1, _label.CaretIndex);
        Frame("c");
        // Typing brings the caret back at once, now after the third character.
        Assert.Equal(3, _label.CaretIndex);
    }
}
