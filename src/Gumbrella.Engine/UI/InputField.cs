namespace Gumbrella.Engine;

/// <summary>What a text field holds and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Shown as one dot per character; the text itself is never drawn.</summary>
    Password,
}

/// <summary>
/// A one-line text field. A click on it (or a framed Tab) gives it the keyboard; the text typed
/// through the host's text events goes in at the caret, whatever the keyboard's layout, up to
/// <see cref="characterLimit"/> characters. Backspace and Delete remove, Left, Right, Home and
/// End move the caret, Enter submits, Escape and a click elsewhere leave the field, and Tab leaves
/// it for the next control. While it has the keyboard no other part of the game sees a key.
/// </summary>
public sealed class InputField : Selectable
{
    public const char PasswordDot = '\u2022';
    const float BlinkPeriod = 1.06f;

    string value = "";
    int caret;
    float blinkClock;

    /// <summary>The text the field shows; it is filled in by the field itself.</summary>
    public Text? textComponent { get; set; }
    /// <summary>Shown while the field is empty and not being typed in.</summary>
    public Text? placeholder { get; set; }
    public InputContentType contentType { get; set; }
    /// <summary>The most characters the field takes; 0 sets no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>Which typed characters the field takes (all printable ones when none is set).</summary>
    public Func<char, bool>? acceptsCharacter { get; set; }

    /// <summary>Enter was pressed in the field.</summary>
    public UiEvent onSubmit { get; } = new();
    public UiEvent<string> onValueChanged { get; } = new();

    public bool isFocused => World.Ui.FocusedField == this;
    public int caretPosition => caret;

    public string text
    {
        get => value;
        set
        {
            var v = Clip(value ?? "");
            if (v == this.value) return;
            this.value = v;
            caret = v.Length;
            Changed();
        }
    }

    protected internal override void Start() => Refresh();

    protected override void OnDisable()
    {
        if (isFocused) World.Ui.Focus(null);
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void Select()
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        World.Ui.Focus(this);
    }

    /// <summary>Takes the keyboard away from the field.</summary>
    public void Deselect()
    {
        if (isFocused) World.Ui.Focus(null);
    }

    // A click gives it the keyboard (the UI does that on the press); there is nothing to fire.
    internal override void Click() { }

    internal void FocusChanged(bool focused)
    {
        blinkClock = 0;
        if (focused) caret = value.Length;
        Resting = !focused;
        Refresh();
    }

    protected internal override void Update()
    {
        if (!isFocused) { Resting = true; return; }
        float before = blinkClock;
        blinkClock = (blinkClock + Time.unscaledDeltaTime) % BlinkPeriod;
        if ((before < BlinkPeriod / 2) != (blinkClock < BlinkPeriod / 2)) Refresh();
    }

    /// <summary>Applies one frame's keys and typed text; the UI calls it while the field has the keyboard.</summary>
    internal void TakeKeys(InputState input)
    {
        bool changed = false, moved = false;
        if (input.HasTypedText)
            foreach (char ch in input.TypedText)
            {
                if (ch == '\b') changed |= Backspace();
                else if (ch == '\x7f') changed |= DeleteForward();
                else if (!char.IsControl(ch) && (acceptsCharacter?.Invoke(ch) ?? true) && (characterLimit <= 0 || value.Length < characterLimit))
                {
                    value = value.Insert(caret, ch.ToString());
                    caret++;
                    changed = true;
                }
            }
        if (input.GetKeyDown(Key.Backspace)) changed |= Backspace();
        if (input.GetKeyDown(Key.Delete)) changed |= DeleteForward();
        if (input.GetKeyDown(Key.Left) && caret > 0) { caret--; moved = true; }
        if (input.GetKeyDown(Key.Right) && caret < value.Length) { caret++; moved = true; }
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = value.Length; moved = true; }
        if (changed) Changed();
        else if (moved) { blinkClock = 0; Refresh(); }

        bool submit = input.GetKeyDown(Key.Enter), leave = input.GetKeyDown(Key.Escape), next = input.GetKeyDown(Key.Tab);
        // Every key pressed in the field is the field's, except Tab, which goes on to the next control.
        foreach (var key in AllKeys)
            if (key != Key.Tab) input.Swallow(key);
        if (submit || leave || next) Deselect();
        if (submit) onSubmit.Invoke();
    }

    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    bool Backspace()
    {
        if (caret == 0) return false;
        value = value.Remove(caret - 1, 1);
        caret--;
        return true;
    }

    bool DeleteForward()
    {
        if (caret >= value.Length) return false;
        value = value.Remove(caret, 1);
        return true;
    }

    string Clip(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    void Changed()
    {
        blinkClock = 0;
        Refresh();
        onValueChanged.Invoke(value);
    }

    void Refresh()
    {
        if (placeholder is not null) placeholder.enabled = value.Length == 0 && !isFocused;
        if (textComponent is null) return;
        textComponent.text = contentType == InputContentType.Password ? new string(PasswordDot, value.Length) : value;
        textComponent.caretIndex = isFocused && blinkClock < BlinkPeriod / 2 ? caret : -1;
    }
}
