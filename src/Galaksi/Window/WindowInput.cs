using System.Numerics;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The window's keys, pointer and wheel, read into the world's input at the start of a frame. Keys and the primary
/// button come from queues of what happened since the last frame, so a tap shorter than a frame is never lost.
/// </summary>
internal static class WindowInput
{
    public static void Poll(World world, int renderW, int renderH)
    {
        var input = world.Input;
        input.BeginFrame();
        KeyMap.Poll(input);
        var mouse = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // Pointer positions are in window units; the interface works in framebuffer pixels.
        if (sw > 0 && sh > 0 && (sw != renderW || sh != renderH)) mouse = new Vector2(mouse.X * renderW / sw, mouse.Y * renderH / sh);
        bool sampled = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(mouse, MouseButtonHook.Installed ? MouseButtonHook.Queue.Next(sampled) : sampled);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
    }
}
