/*
 * Checks the per-frame input state by reporting raw events and reading the result back, with no
 * window involved. BeginFrame opens each frame and drops what lasts for one frame, such as
 * presses, releases and edit keys, while held keys and the pointer position carry over. Events
 * therefore have to be reported after it.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void Keys_are_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        using var w = new TestWorld();
        var input = InputState.For(w.World);
        input.BeginFrame();
        input.KeyDown(Key.Escape);
        input.KeyDown(Key.Escape); // a second report of a held key is not a new press
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKey(Key.Escape) && input.BackPressed);
        // The second report is no new press, yet it counts as an edit key, as a repeat does.
        Assert.Equal([Key.Escape, Key.Escape], input.EditKeys);

        input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        input.KeyRepeat(Key.Escape);
        input.KeyRepeat(Key.A); // not held: no repeat
        Assert.Equal([Key.Escape], input.EditKeys);

        input.BeginFrame();
        input.KeyUp(Key.Escape);
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));

        input.BeginFrame();
        input.KeyDown(Key.LeftShift);
        input.PointerDown();
        input.ReleaseAll(); // focus lost
        Assert.False(input.ShiftHeld || input.GetPointer());
        Assert.True(input.GetKeyUp(Key.LeftShift) && input.GetPointerUp());
    }

    [Fact]
    public void Pointer_positions_are_bottom_left_pixels_and_text_drops_control_characters()
    {
        using var w = new TestWorld();
        var input = InputState.For(w.World);
        input.SetScreenSize(800, 600);
        input.BeginFrame();
        Assert.False(input.HasPointer);
        input.SetPointerFromTop(new Vector2(10, 100));
        // The height is 600, so 100 from the top is 500 from the bottom.
        Assert.Equal(new Vector2(10, 500), input.PointerPosition);
        input.BeginFrame();
        input.SetPointer(new Vector2(30, 520));
        // Measured from the position in the previous frame: (30, 520) less (10, 500).
        Assert.Equal(new Vector2(20, 20), input.PointerDelta);
        input.SetPointer(new Vector2(float.NaN, 0)); // ignored
        Assert.Equal(new Vector2(30, 520), input.PointerPosition);

        input.TypeText("a\tb\u0008c\r\n");
        input.AddWheel(1.5f);
        // An infinite amount is ignored and leaves the sum at 1.5.
        input.AddWheel(float.PositiveInfinity);
        Assert.Equal("abc", input.TypedText);
        Assert.Equal(1.5f, input.WheelDelta);
        Assert.Null(input.ReadClipboard());
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetScreenSize(0, 600));

        // The static Input class reads the state of the bound world, so it needs this scope.
        using (w.World.Bind())
        {
            Assert.Equal("abc", Engine.Input.TypedText);
        }
    }
}
