using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>Keys the game reads: the back key, the keys of keyboard play, the developer keys and a text field's editing keys.</summary>
public enum Key { Escape, Space, W, L, Enter, F11, Left, Right, Up, Down, R, P, Tab, Backspace, Delete, Home, End }

/// <summary>
/// Pointer and key state of one frame. The host (or a test script) reports presses, moves and
/// releases; the game reads them as a touch and as keys pressed this frame.
/// </summary>
public sealed class InputState
{
    readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] up = new bool[Enum.GetValues<Key>().Length];
    // Keys a text field took: they read as not held until they are let go.
    readonly bool[] swallowed = new bool[Enum.GetValues<Key>().Length];
    readonly System.Text.StringBuilder typed = new();
    // Set when a key went down or up this frame: most frames have none, and their end then
    // clears no table and the game's look for any key pressed reads one flag.
    bool keysThisFrame;

    /// <summary>Pointer position in screen pixels, origin bottom left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Set by the UI when this frame's press landed on a UI element.</summary>
    public bool PressConsumedByUi { get; internal set; }

    /// <summary>Hears every event the host feeds in, as it comes (an input recorder listens here).</summary>
    public event Action<InputEvent>? EventFed;

    public void MovePointer(Vector2 screen)
    {
        EventFed?.Invoke(new InputEvent(InputEventKind.Move, screen.X, screen.Y));
        PointerPosition = screen;
    }

    public void PressPointer(Vector2 screen)
    {
        EventFed?.Invoke(new InputEvent(InputEventKind.Press, screen.X, screen.Y));
        PointerPosition = screen;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressedThisFrame = true;
    }

    public void ReleasePointer(Vector2 screen)
    {
        EventFed?.Invoke(new InputEvent(InputEventKind.Release, screen.X, screen.Y));
        PointerPosition = screen;
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
    }

    public void PressKey(Key key)
    {
        EventFed?.Invoke(new InputEvent(InputEventKind.KeyDown, Key: key));
        if (!held[(int)key]) { down[(int)key] = true; keysThisFrame = true; }
        held[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        EventFed?.Invoke(new InputEvent(InputEventKind.KeyUp, Key: key));
        if (held[(int)key] && !swallowed[(int)key]) { up[(int)key] = true; keysThisFrame = true; }
        held[(int)key] = false;
        swallowed[(int)key] = false;
    }

    /// <summary>
    /// Text typed this frame, as the keyboard's layout made it (the host's text events): letters,
    /// digits and signs, with '\b' for a backspace and '\x7f' for a delete. It is never recorded,
    /// since it may be a password.
    /// </summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) typed.Append(text);
    }

    /// <summary>True when text was typed this frame.</summary>
    public bool HasTypedText => typed.Length > 0;

    /// <summary>The text typed this frame.</summary>
    public string TypedText => typed.Length == 0 ? "" : typed.ToString();

    /// <summary>
    /// Takes a key for the text field being typed in: nothing else sees it pressed, held or let
    /// go until it is released. Escape in a field must not also close the menu behind it.
    /// </summary>
    public void Swallow(Key key)
    {
        if (!held[(int)key] && !down[(int)key]) return;
        swallowed[(int)key] = true;
        down[(int)key] = false;
    }

    /// <summary>
    /// Forgets the touch and the keys held, as if they had never been pressed: their releases to
    /// come change nothing. The touch that stops a demo must not also press what lies under it.
    /// </summary>
    public void Cancel()
    {
        PointerHeld = false;
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        Array.Clear(held);
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(swallowed);
        typed.Clear();
    }

    public bool GetKey(Key key) => held[(int)key] && !swallowed[(int)key];
    public bool GetKeyDown(Key key) => down[(int)key];
    public bool GetKeyUp(Key key) => up[(int)key];

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown => keysThisFrame && Array.IndexOf(down, true) >= 0;

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        PressConsumedByUi = false;
        if (keysThisFrame)
        {
            keysThisFrame = false;
            Array.Clear(down);
            Array.Clear(up);
        }
        if (typed.Length > 0) typed.Clear();
    }
}

/// <summary>Class-wide view of the running world's input, as a mouse with one button.</summary>
public static class Input
{
    static InputState S => World.Require().Input;
    public static Vector3 mousePosition => new(S.PointerPosition, 0);
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressedThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleasedThisFrame;
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool anyKeyDown => S.AnyKeyDown;
}
