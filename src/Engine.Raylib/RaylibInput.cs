// Polls Raylib's devices once a frame into the engine's Input: keys (Escape doubles as the back key),
// typed text (UTF-32 codepoints, composed by the platform), the mouse as the primary pointer, the wheel,
// touches with their phases, and the cursor's visibility.
using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Turns Raylib's device state into the engine's Input, one Poll per frame. Keys, the pointer and
/// the wheel are copied as they stand, while typed characters are drained from Raylib's queue.
/// Touch phases are not read from Raylib: PollTouches derives them by comparing this frame's touch
/// ids with the positions kept in lastTouch from the poll before. The collections are fields so
/// that they are reused between frames, and their contents only make sense when polls run one after
/// another.
/// </summary>
internal sealed class RaylibInput
{
    private const int MaxTouches = 10;
    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();
    private readonly List<Touch> touches = new(MaxTouches);
    /// <summary>
    /// Last known position by touch id; an id in here has begun and has not yet been reported as
    /// ended.
    /// </summary>
    private readonly Dictionary<int, Vector2> lastTouch = new(MaxTouches);
    private readonly HashSet<int> seen = new(MaxTouches);
    private readonly List<int> gone = new(MaxTouches);
    /// <summary>
    /// The state last applied to the window, so Raylib is called only when the engine's wish
    /// changes.
    /// </summary>
    private bool cursorVisible = true;

    public void Poll(Input input)
    {
        for (int i = 0; i < keyMap.Length; i++)
            input.SetKey(keyMap[i].Key, Rl.IsKeyDown(keyMap[i].Raylib));
        // Set after the map loop, from two keys at once; Escape therefore shows up both as
        // Key.Escape and as Key.Back.
        input.SetKey(Key.Back, Rl.IsKeyDown(KeyboardKey.Escape) || Rl.IsKeyDown(KeyboardKey.Back));

        Span<char> utf16 = stackalloc char[2];
        // Several characters can arrive within one frame, so the queue is read until it returns 0,
        // which means empty.
        for (int cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
        {
            // Surrogate values and numbers above 0x10FFFF are no valid codepoints and are dropped;
            // the rest of the queue is still read.
            if (!Rune.TryCreate(cp, out var rune))
                continue;
            // One char for codepoints up to U+FFFF, two beyond: U+1F600 is added as D83D, then
            // DE00.
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++)
                input.AddText(utf16[i]);
        }

        var mouse = Rl.GetMousePosition();
        bool held = Rl.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(mouse, held);
        input.SetScroll(Rl.GetMouseWheelMove());
        PollTouches(input, mouse, held);

        if (input.CursorVisible != cursorVisible)
        {
            cursorVisible = input.CursorVisible;
            if (cursorVisible)
                Rl.ShowCursor();
            else
                Rl.HideCursor();
        }
    }

    private void PollTouches(Input input, Vector2 mouse, bool mouseHeld)
    {
        touches.Clear();
        seen.Clear();
        int count = Math.Min(Rl.GetTouchPointCount(), MaxTouches);
        // On desktops Raylib reports the held mouse as touch 0; that is the pointer, not a finger.
        bool emulated = count == 1 && mouseHeld && Vector2.DistanceSquared(Rl.GetTouchPosition(0), mouse) < 0.25f;
        if (!emulated)
        {
            for (int i = 0; i < count; i++)
            {
                int id = Rl.GetTouchPointId(i);
                var pos = Rl.GetTouchPosition(i);
                seen.Add(id);
                var t = new Touch { fingerId = id, position = pos };
                // A known id has moved or rests, depending on its exact difference from the last
                // position; an unknown one has just begun.
                if (lastTouch.TryGetValue(id, out var before))
                {
                    t.deltaPosition = pos - before;
                    t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                }
                else
                {
                    t.phase = TouchPhase.Began;
                }
                lastTouch[id] = pos;
                touches.Add(t);
            }
        }
        gone.Clear();
        foreach (var (id, pos) in lastTouch)
        {
            // An id that was tracked but not seen now ends at its last position, and is reported
            // so once because it is then forgotten. Ids are gathered in gone and removed after the
            // loop, so the dictionary is not changed while it is enumerated.
            if (!seen.Contains(id))
            {
                touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Ended });
                gone.Add(id);
            }
        }
        for (int i = 0; i < gone.Count; i++)
            lastTouch.Remove(gone[i]);
        // This same list is cleared and refilled by the next poll.
        input.SetTouches(touches);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // These three loops rely on letters, digits and function keys being numbered consecutively
        // in both enums.
        for (int i = 0; i < 26; i++)
            map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
