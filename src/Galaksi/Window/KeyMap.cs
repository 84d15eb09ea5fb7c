/*
 * Turns raylib's keyboard state into engine key presses, held states and releases. One table pairs
 * each engine key with one or two raylib keys, and a reverse lookup is derived from it. Poll first
 * drains raylib's press queue through the reverse lookup, then walks the table for held and
 * released keys. Static initialisers run from top to bottom, so the table has to stay declared
 * above the lookup built from it.
 */
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>Raylib keys behind each engine key (a few engine keys have a second, keypad key).</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Main, KeyboardKey Alt)[] Entries = Build();

    private static (Key, KeyboardKey, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i, KeyboardKey.Null));
        // Relies on the digits being consecutive in both enums: i = 3 pairs Key.D3 with the top
        // row's 3 and the keypad's 3.
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i, KeyboardKey.Null));
        list.Add((Key.Left, KeyboardKey.Left, KeyboardKey.Null));
        list.Add((Key.Right, KeyboardKey.Right, KeyboardKey.Null));
        list.Add((Key.Up, KeyboardKey.Up, KeyboardKey.Null));
        list.Add((Key.Down, KeyboardKey.Down, KeyboardKey.Null));
        list.Add((Key.Escape, KeyboardKey.Escape, KeyboardKey.Null));
        list.Add((Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter));
        list.Add((Key.Tab, KeyboardKey.Tab, KeyboardKey.Null));
        list.Add((Key.Space, KeyboardKey.Space, KeyboardKey.Null));
        list.Add((Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null));
        list.Add((Key.Delete, KeyboardKey.Delete, KeyboardKey.Null));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null));
        list.Add((Key.RightShift, KeyboardKey.RightShift, KeyboardKey.Null));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.Null));
        list.Add((Key.RightControl, KeyboardKey.RightControl, KeyboardKey.Null));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.Null));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt, KeyboardKey.Null));
        list.Add((Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null));
        list.Add((Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null));
        list.Add((Key.Home, KeyboardKey.Home, KeyboardKey.Null));
        list.Add((Key.End, KeyboardKey.End, KeyboardKey.Null));
        list.Add((Key.Minus, KeyboardKey.Minus, KeyboardKey.KpSubtract));
        list.Add((Key.Equal, KeyboardKey.Equal, KeyboardKey.KpAdd));
        return list.ToArray();
    }

    private static readonly Dictionary<int, Key> ByRaylib = BuildReverse();

    /// <summary>
    /// TryAdd keeps the first entry if two share a raylib key. Null second keys are skipped, since
    /// they would all land on the same code.
    /// </summary>
    private static Dictionary<int, Key> BuildReverse()
    {
        var d = new Dictionary<int, Key>();
        foreach (var e in Entries)
        {
            d.TryAdd((int)e.Main, e.Key);
            if (e.Alt != KeyboardKey.Null) d.TryAdd((int)e.Alt, e.Key);
        }
        return d;
    }

    /// <summary>
    /// Indexed by engine key and reused by each poll to avoid an allocation; it marks the keys
    /// whose presses the queue already supplied, so the scan does not count them again.
    /// </summary>
    private static readonly bool[] Queued = new bool[(int)Key.Count];

    public static void Poll(InputState input)
    {
        // The press queue keeps taps that went down and up between two frames, and every press of a key typed twice
        // before the next poll; each of its presses is one press (the state checks below see the same presses again).
        Array.Clear(Queued);
        // GetKeyPressed removes one press per call and returns 0 once the queue is empty. Keys
        // missing from the table are taken out and dropped.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylib.TryGetValue(k, out var key))
            {
                input.MarkPressed(key);
                Queued[(int)key] = true;
            }
        var e = Entries;
        for (int i = 0; i < e.Length; i++)
        {
            bool alt = e[i].Alt != KeyboardKey.Null;
            // Either key holds the engine key down: with Enter released and keypad Enter still
            // pressed, this stays true.
            bool down = Raylib.IsKeyDown(e[i].Main) || (alt && Raylib.IsKeyDown(e[i].Alt));
            // A press the queue did not hold (it is bounded) still counts once.
            if (!Queued[(int)e[i].Key] && (Raylib.IsKeyPressed(e[i].Main) || (alt && Raylib.IsKeyPressed(e[i].Alt))))
                input.MarkPressed(e[i].Key);
            input.SetKey(e[i].Key, down);
            if (Raylib.IsKeyReleased(e[i].Main) || (alt && Raylib.IsKeyReleased(e[i].Alt))) input.MarkReleased(e[i].Key);
        }
    }
}
