using System.Numerics;

namespace Galaksi.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down, Escape, Enter, Tab, Space, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    PageUp, PageDown, Home, End, Minus, Equal,
    Count
}

/// <summary>
/// Pointer and keyboard state of the current frame, filled by the host (or a test) before the frame runs.
/// The "Mouse X"/"Mouse Y" axes are the pointer's movement while the primary button is held on the scene,
/// spread over the fixed steps of the frame so that a drag turns the camera the same at any frame rate.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    // Presses of a key beyond its first in one frame, handed on one a frame (a frame sees a key as pressed or not).
    private readonly byte[] _carried = new byte[(int)Key.Count];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PrimaryDown { get; private set; }
    public bool PrimaryHeld { get; private set; }
    public bool PrimaryUp { get; private set; }
    public float Wheel { get; private set; }

    /// <summary>Whether anything came from the player this frame: a key, the pointer moving or pressed, the wheel.</summary>
    public bool AnyThisFrame { get; private set; }

    /// <summary>True while the current press began on a user-interface element: the scene gets no drag from it.</summary>
    public bool PressOwnedByUi { get; internal set; }

    private Vector2 _dragAccum;
    private Vector2 _axisPerStep;

    /// <summary>Pointer movement to axis units: a drag across the whole window is about 250 units horizontally.</summary>
    public float AxisScaleX { get; set; } = 250f;
    public float AxisScaleY { get; set; } = 150f;

    internal float ScreenWidth = 1280, ScreenHeight = 720;

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _pressed[(int)k];
    public bool GetKeyUp(Key k) => _released[(int)k];
    // A modifier counts for the frame's presses when it was down at any moment since the last frame: a quick
    // Shift+U, both keys down and up again between two polls, is a Shift+U and not a plain U.
    public bool AltHeld => Touched(Key.LeftAlt) || Touched(Key.RightAlt);
    public bool ShiftHeld => Touched(Key.LeftShift) || Touched(Key.RightShift);
    public bool CtrlHeld => Touched(Key.LeftControl) || Touched(Key.RightControl);

    private bool Touched(Key k) => _held[(int)k] || _pressed[(int)k] || _released[(int)k];

    /// <summary>The named virtual axis for the current fixed step.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _axisPerStep.X,
        "Mouse Y" => _axisPerStep.Y,
        _ => 0f,
    };

    // ------------------------------------------------------------- host side
    /// <summary>Begins a frame: clears the edge flags of the previous one.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        PrimaryDown = false;
        PrimaryUp = false;
        PointerDelta = Vector2.Zero;
        Wheel = 0;
        AnyThisFrame = false;
        for (int i = 0; i < _carried.Length; i++)
        {
            if (_carried[i] == 0) continue;
            _carried[i]--;
            _pressed[i] = true;
            AnyThisFrame = true;
        }
    }

    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (down && !_held[i]) _pressed[i] = true;
        if (!down && _held[i]) _released[i] = true;
        _held[i] = down;
        if (down) AnyThisFrame = true;
    }

    /// <summary>
    /// Records one press that happened between two polls, so a quick tap is never lost. A frame sees a key as pressed
    /// or not, so a second press of the same key since the last poll (fast typing on a slow frame) is the next frame's.
    /// </summary>
    public void MarkPressed(Key k)
    {
        int i = (int)k;
        if (!_pressed[i]) _pressed[i] = true;
        else if (_carried[i] < byte.MaxValue) _carried[i]++;
        AnyThisFrame = true;
    }
    public void MarkReleased(Key k) { _released[(int)k] = true; AnyThisFrame = true; }

    /// <summary>Taps a key in this frame (press and release), as a synthetic key stroke.</summary>
    public void TapKey(Key k)
    {
        _pressed[(int)k] = true;
        _released[(int)k] = true;
        AnyThisFrame = true;
    }

    public void SetPointer(Vector2 position, bool primaryHeld)
    {
        var delta = position - PointerPosition;
        PointerDelta += delta;
        if (delta != Vector2.Zero || primaryHeld || PrimaryHeld) AnyThisFrame = true;
        PointerPosition = position;
        if (primaryHeld && !PrimaryHeld) PrimaryDown = true;
        if (!primaryHeld && PrimaryHeld) PrimaryUp = true;
        if (PrimaryHeld && primaryHeld && !PressOwnedByUi) _dragAccum += delta;
        PrimaryHeld = primaryHeld;
        if (!primaryHeld && !PrimaryUp) PressOwnedByUi = false;
    }

    public void AddWheel(float w) { Wheel += w; if (w != 0) AnyThisFrame = true; }

    /// <summary>Shares the movement gathered since the last fixed step among this frame's steps.</summary>
    internal void PrepareAxes(int fixedSteps)
    {
        if (fixedSteps <= 0) { _axisPerStep = Vector2.Zero; return; }
        float w = MathF.Max(1f, ScreenWidth), h = MathF.Max(1f, ScreenHeight);
        _axisPerStep = new Vector2(_dragAccum.X / w * AxisScaleX, -_dragAccum.Y / h * AxisScaleY) / fixedSteps;
        _dragAccum = Vector2.Zero;
    }

    internal void EndFrame()
    {
        if (PrimaryUp) PressOwnedByUi = false;
    }
}
