/*
 * Copies the input state Raylib gathered at its last poll into the world's InputState. The window
 * host calls Feed once in BeginFrame and polls at the end of EndFrame; a second Feed between polls
 * would report the same presses again. Keys go through a fixed table from Raylib's codes to the
 * engine's, while typed text comes from Raylib's separate character queue.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse and keyboard into a world's <see cref="InputState"/> once per frame: the mouse is the
/// touch pointer, typed characters and editing-key repeats go to the focused field, Escape is Back. Window thread.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();
    /// <summary>
    /// Starts true so that a window opened in the background counts as having just lost focus.
    /// </summary>
    private bool _hadFocus = true;

    public void Feed(InputState input, int width, int height)
    {
        input.BeginFrame();
        input.SetScreenSize(width, height);
        var focused = RL.IsWindowFocused();
        // Runs only on the frame the focus goes, so keys and buttons held at that moment do not
        // stay down in the world.
        if (!focused && _hadFocus)
        {
            input.ReleaseAll();
        }

        _hadFocus = focused;
        input.SetPointerFromTop(RL.GetMousePosition());
        Button(input, MouseButton.Left, PointerButton.Primary);
        Button(input, MouseButton.Right, PointerButton.Secondary);
        Button(input, MouseButton.Middle, PointerButton.Middle);
        foreach (var (from, to) in Keys)
        {
            if (RL.IsKeyPressed(from))
            {
                input.KeyDown(to);
            }
            else if (RL.IsKeyPressedRepeat(from))
            {
                input.KeyRepeat(to);
            }

            // Not an else: a key pressed and released between two polls must send both its down
            // and its up, in that order.
            if (RL.IsKeyReleased(from))
            {
                input.KeyUp(to);
            }
        }

        // Each call takes one code point off the queue and 0 means empty, so several characters
        // typed within a frame all arrive.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c <= 0xFFFF)
            {
                input.TypeChar((char)c);
            }
            else
            {
                // Code points above 0xFFFF do not fit one char: U+1F600 becomes a surrogate pair
                // and goes in as a string.
                input.TypeText(char.ConvertFromUtf32(c));
            }
        }

        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }
    }

    private static void Button(InputState input, MouseButton from, PointerButton to)
    {
        if (RL.IsMouseButtonPressed(from))
        {
            input.PointerDown(to);
        }

        if (RL.IsMouseButtonReleased(from))
        {
            input.PointerUp(to);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>();
        // Adding i relies on both enums numbering these keys consecutively, as do the two loops
        // below.
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        // These have no common order in the two enums, so they are paired by hand; both Enter keys
        // become Key.Enter.
        keys.AddRange([
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return [.. keys];
    }

    /// <summary>The clipboard's text for paste, or null.</summary>
    public static string? ReadClipboard()
    {
        var text = RL.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
