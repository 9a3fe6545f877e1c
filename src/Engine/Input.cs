// Input for one frame. A backend (the window, or a test) fills the raw state before the frame runs;
// edges (pressed/released this frame) are derived here so every backend behaves the same.
using System.Numerics;

namespace Engine;

public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The platform's back key (Android); desktop backends map Escape to it too.</summary>
    Back,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public sealed class Input
{
    private const int KeyCount = (int)Key.Back + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] heldLastFrame = new bool[KeyCount];
    private readonly List<Touch> touches = new();
    private readonly List<Touch> nextTouches = new();
    private readonly System.Text.StringBuilder text = new();
    private readonly System.Text.StringBuilder nextText = new();
    private bool pointerHeld;
    private bool pointerHeldLastFrame;
    private bool pointerHeldNext;
    private Vector2 pointerNext;

    /// <summary>Screen position of the primary pointer in pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld => pointerHeld;

    public bool PointerPressedThisFrame => pointerHeld && !pointerHeldLastFrame;

    public bool PointerReleasedThisFrame => !pointerHeld && pointerHeldLastFrame;

    /// <summary>Mouse wheel movement this frame.</summary>
    public float ScrollDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>Characters typed this frame (already composed, diacritics included).</summary>
    public string TextInput { get; private set; } = string.Empty;

    public bool CursorVisible { get; set; } = true;

    /// <summary>Set when the UI took this frame's press, so world picking ignores it.</summary>
    public bool PointerTakenByUI { get; set; }

    /// <summary>Set in every frame in which a UI input field has the keyboard, so game controls ignore keys.</summary>
    public bool KeyboardTakenByUI { get; set; }

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => held[(int)key] && !heldLastFrame[(int)key];

    // --- Backend side: raw state for the coming frame ---

    public void SetPointer(Vector2 screenPosition, bool buttonHeld)
    {
        pointerNext = screenPosition;
        pointerHeldNext = buttonHeld;
    }

    public void SetKey(Key key, bool isHeld)
    {
        held[(int)key] = isHeld;
    }

    public void AddText(string characters)
    {
        nextText.Append(characters);
    }

    public void AddText(char c)
    {
        nextText.Append(c);
    }

    public void SetScroll(float delta)
    {
        ScrollDelta = delta;
    }

    public void SetTouches(IEnumerable<Touch> current)
    {
        nextTouches.Clear();
        nextTouches.AddRange(current);
    }

    /// <summary>Makes this frame's raw state current; called by the world at the start of a frame.</summary>
    internal void Apply()
    {
        var previous = PointerPosition;
        PointerPosition = pointerNext;
        PointerDelta = pointerNext - previous;
        pointerHeld = pointerHeldNext;
        touches.Clear();
        touches.AddRange(nextTouches);
        if (nextText.Length > 0)
        {
            TextInput = nextText.ToString();
            nextText.Clear();
        }
        else if (TextInput.Length > 0)
        {
            TextInput = string.Empty;
        }
    }

    internal void EndFrame()
    {
        Array.Copy(held, heldLastFrame, KeyCount);
        pointerHeldLastFrame = pointerHeld;
        ScrollDelta = 0f;
        PointerTakenByUI = false;
        KeyboardTakenByUI = false;
        // Ended touches are reported for one frame only.
        for (int i = nextTouches.Count - 1; i >= 0; i--)
        {
            var t = nextTouches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                nextTouches.RemoveAt(i);
            }
            else if (t.phase == TouchPhase.Began || t.phase == TouchPhase.Moved)
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.Zero;
                nextTouches[i] = t;
            }
        }
    }

}
