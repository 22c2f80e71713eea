/*
 * Drives two text fields and a button through a headless host: clicks, typed text and key presses
 * go in, and the tests read back text, caret, focus, draw items and what the game may see of the
 * keys. Build makes a fresh form in a new world for each test, and the test owns that form's host
 * and disposes it. The host's own helpers are used for plain typing; keys pressed by hand on the
 * world's input need a frame before the field acts on them and a release afterwards, or they stay
 * held into the next step.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class InputFieldTests
{
    /// <summary>
    /// Clicks and Submits are raised only by the listeners Build attaches, so a count of 1 also
    /// proves that the event did not fire twice.
    /// </summary>
    sealed class Form
    {
        public required HeadlessHost Host;
        public required InputField Name, Password;
        public required GameObject Button;
        public int Clicks, Submits;
    }

    /// <summary>
    /// The text and the hint are child objects handed to the field, so a test can read what is
    /// shown (textComponent.text) apart from what is held (field.text).
    /// </summary>
    static InputField Field(Transform parent, string name, float y)
    {
        var go = new GameObject(name, parent);
        go.transform.sizeDelta = new Vector2(300, 60);
        go.transform.anchoredPosition = new Vector2(0, y);
        go.AddComponent<Image>();
        var text = new GameObject("Text", go.transform).AddComponent<Text>();
        var hint = new GameObject("Placeholder", go.transform).AddComponent<Text>();
        hint.text = "type here";
        var field = go.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>
    /// The controls stand clear of one another, so a click on one cannot land on its neighbour: the
    /// fields are 60 tall and 100 apart, which leaves a gap of 40.
    /// </summary>
    static Form Build()
    {
        var host = TestWorld.Create();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var form = new Form
        {
            Host = host,
            Name = Field(canvas.transform, "Name", 300),
            Password = Field(canvas.transform, "Password", 200),
            Button = new GameObject("Button", canvas.transform),
        };
        form.Button.transform.sizeDelta = new Vector2(200, 80);
        form.Button.transform.anchoredPosition = new Vector2(0, 80);
        form.Button.AddComponent<Image>();
        form.Button.AddComponent<Button>().onClick.AddListener(() => form.Clicks++);
        form.Password.contentType = InputContentType.Password;
        form.Name.onSubmit.AddListener(() => form.Submits++);
        // A frame runs before the form is handed out, so every test starts with controls that have
        // already been through one.
        host.Frame();
        return form;
    }

    [Fact]
    public void A_click_gives_the_field_the_keyboard_and_typing_edits_at_the_caret()
    {
        var f = Build();
        using var host = f.Host;
        Assert.True(f.Name.placeholder!.enabled);
        host.Click(f.Name.gameObject);
        Assert.True(f.Name.isFocused);
        // The hint goes as soon as the field has focus, while its text is still empty.
        Assert.False(f.Name.placeholder.enabled);

        host.Type("Ann");
        host.Type("a\b\b");          // a typed letter and two backspaces
        Assert.Equal("An", f.Name.text);
        // Left moves the caret from 2 to 1, so the "l" lands between "A" and "n".
        host.PressKey(Key.Left);
        host.Type("l");
        Assert.Equal("Aln", f.Name.text);
        // Home and "J" give "JAln", End and Backspace "JAl", then Home and Delete take the "J" off
        // again. Delete removes the character after the caret, so the caret stays at 0.
        host.PressKey(Key.Home);
        host.Type("J");
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("Al", f.Name.text);
        Assert.Equal(0, f.Name.caretPosition);
        Assert.Equal("Al", f.Name.textComponent!.text);
        // Typing went to the focused field alone.
        Assert.Equal("", f.Password.text);
    }

    [Fact]
    public void The_limit_holds_the_password_shows_dots_and_the_caret_blinks_only_in_the_focused_field()
    {
        var f = Build();
        using var host = f.Host;
        f.Password.characterLimit = 6;
        host.Click(f.Password.gameObject);
        // Eight characters are typed against a limit of six, so the two "!" are dropped and the
        // text before them stays.
        host.Type("s3cret!!");
        Assert.Equal("s3cret", f.Password.text);
        Assert.Equal(new string(InputField.PasswordDot, 6), f.Password.textComponent!.text);
        var draw = new DrawList();
        draw.Build(host.World);
        // The draw list is searched too, since it holds what would reach the screen; even the
        // first three letters of the password must not turn up in it.
        Assert.DoesNotContain(draw.Items, i => i.Text is { } t && t.Contains("s3c", StringComparison.Ordinal));
        Assert.Contains(draw.Items, i => i.ShowCaret && i.CaretIndex == 6);

        // A hidden caret reads as a negative caretIndex. The flag gathers over 80 frames, so the
        // test needs one hidden frame among them and not an exact blink time.
        bool sawHidden = false;
        for (int i = 0; i < 80; i++)
        {
            host.Frame();
            sawHidden |= f.Password.textComponent.caretIndex < 0;
        }
        Assert.True(sawHidden, "the caret blinks");
        Assert.Equal(-1, f.Name.textComponent!.caretIndex);

        // The limit also cuts text set from code: of these 15 characters the first six, "longer",
        // are kept.
        f.Password.text = "longer than six";
        Assert.Equal("longer", f.Password.text);
    }

    [Fact]
    public void Enter_submits_Escape_and_a_click_elsewhere_leave_and_no_key_typed_in_a_field_reaches_the_game()
    {
        var f = Build();
        using var host = f.Host;
        var input = host.World.Input;
        host.Click(f.Name.gameObject);
        // The key and its character are sent separately, as a keyboard would give both: the field
        // must take the character while the game sees the key neither go down nor be held.
        input.PressKey(Key.W);
        input.TypeText("w");
        host.Frame();
        Assert.False(input.GetKeyDown(Key.W));
        Assert.False(input.GetKey(Key.W));
        input.ReleaseKey(Key.W);
        host.Frame();
        Assert.Equal("w", f.Name.text);

        // Enter is still physically held when GetKey is read, so the false answer shows that the
        // field keeps the key even in the frame in which it gives up focus.
        input.PressKey(Key.Enter);
        host.Frame();
        Assert.Equal(1, f.Submits);
        Assert.False(f.Name.isFocused);
        Assert.False(input.GetKey(Key.Enter));
        input.ReleaseKey(Key.Enter);
        host.Frame();

        // Escape leaves the field, and its release is not a back key for the menu behind.
        host.Click(f.Name.gameObject);
        input.PressKey(Key.Escape);
        host.Frame();
        Assert.False(f.Name.isFocused);
        input.ReleaseKey(Key.Escape);
        // Read before the next frame runs, while the release is still fresh.
        Assert.False(input.GetKeyUp(Key.Escape));
        host.Frame();

        // With no field focused keys are the game's again; a press elsewhere takes the keyboard away.
        input.PressKey(Key.W);
        Assert.True(input.GetKeyDown(Key.W));
        input.ReleaseKey(Key.W);
        host.Frame();
        host.Click(f.Password.gameObject);
        Assert.True(f.Password.isFocused);
        // One click does two things: it presses the button and takes focus from the field, so the
        // "zz" typed next has nowhere to go.
        host.Click(f.Button);
        Assert.Equal(1, f.Clicks);
        Assert.Null(host.World.Ui.FocusedField);
        host.Type("zz");
        Assert.Equal("", f.Password.text);
    }

    [Fact]
    public void Tab_leaves_the_field_for_the_next_control_and_a_field_switched_off_lets_the_keyboard_go()
    {
        var f = Build();
        using var host = f.Host;
        host.Click(f.Name.gameObject);
        var input = host.World.Input;
        // Unlike Enter and Escape, Tab ends the editing but stays readable as held, so code
        // outside the field can act on the same press.
        input.PressKey(Key.Tab);
        host.Frame();
        Assert.False(f.Name.isFocused);
        Assert.True(input.GetKey(Key.Tab), "Tab is left for whoever moves the frame");
        input.ReleaseKey(Key.Tab);
        host.Frame();

        f.Password.Select();
        Assert.True(f.Password.isFocused);
        // Switching the object off drops the focus at once, with no frame in between.
        f.Password.gameObject.SetActive(false);
        Assert.Null(host.World.Ui.FocusedField);
        f.Password.gameObject.SetActive(true);
        // The field is active again here, so it is interactable alone that makes Select have no
        // effect.
        f.Password.interactable = false;
        f.Password.Select();
        Assert.Null(host.World.Ui.FocusedField);
    }
}
