using System.Numerics;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>The window's keys, pointer and wheel, read into the world's input at the start of a frame.</summary>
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
        input.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
    }
}
