/*
 * Drives the engine's input through a test platform and checks the touches it makes out of mouse,
 * keyboard and wheel. A test changes fields of Next, then calls Frame, which runs one 20 ms frame
 * and returns a snapshot of the touches. What a test leaves alone stays as it was, so a button
 * counts as held until it is set back to false. Phases depend on the frame before, so the order of
 * the calls is part of each test.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class InputTests : EngineTest
{
    private RawInput Next => Platform.NextInput;

    /// <summary>
    /// Copies the values out, so that touches from an earlier frame can still be compared after
    /// later ones.
    /// </summary>
    private List<(int Id, TouchPhase Phase, Vector2 Position)> Frame()
    {
        Frames(1, 0.02);
        return Input.Touches.Select(t => (t.FingerId, t.Phase, t.Position)).ToList();
    }

    [Fact]
    public void The_left_button_is_touch_zero()
    {
        Next.MousePosition = new Vector2(100, 200);
        Next.LeftButton = true;
        Assert.Equal([(0, TouchPhase.Began, new Vector2(100, 200))], Frame());
        // Nothing has changed since the press, so a held finger reports Stationary.
        Assert.Equal(TouchPhase.Stationary, Frame()[0].Phase);
        Next.MousePosition = new Vector2(110, 200);
        Assert.Equal(TouchPhase.Moved, Frame()[0].Phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(10f, Input.GetAxis("Mouse X"));
        Next.LeftButton = false;
        // The lift is reported for one frame as Ended; in the next the touch is gone.
        Assert.Equal(TouchPhase.Ended, Frame()[0].Phase);
        Assert.Empty(Frame());
    }

    [Fact]
    public void The_right_button_moves_two_fingers_together()
    {
        Next.MousePosition = new Vector2(200, 200);
        Next.RightButton = true;
        var began = Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], began.Select(t => t.Phase));
        float spacing = Vector2.Distance(began[0].Position, began[1].Position);
        Next.MousePosition = new Vector2(230, 250);
        var moved = Frame();
        Assert.All(moved, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal(spacing, Vector2.Distance(moved[0].Position, moved[1].Position), 3);
        // Both fingers follow the mouse: from (200, 200) to (230, 250) is (30, 50), with the
        // spacing unchanged.
        Assert.Equal(new Vector2(30, 50), moved[0].Position - began[0].Position);
        Next.RightButton = false;
        Assert.All(Frame(), t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void Control_and_left_drag_spreads_two_fingers()
    {
        Next.MousePosition = new Vector2(200, 200);
        Next.KeysDown.Add(Key.LeftControl);
        Next.LeftButton = true;
        var began = Frame();
        Assert.Equal(2, began.Count);
        Next.MousePosition = new Vector2(300, 200);
        var moved = Frame();
        // Dragging 100 pixels to the right widens the gap by 100 in all, around a midpoint that
        // stays at the press.
        Assert.Equal(Vector2.Distance(began[0].Position, began[1].Position) + 100, Vector2.Distance(moved[0].Position, moved[1].Position), 3);
        Assert.Equal(new Vector2(200, 200), (moved[0].Position + moved[1].Position) / 2);
        // Back past the press: the fingers close as far as they spread, and further, down to 8 pixels apart.
        Next.MousePosition = new Vector2(-300, 200);
        var closed = Frame();
        // The drag counts from the press, not from the last frame: 200 to -300 is 500 to the left.
        Assert.Equal(Vector2.Distance(began[0].Position, began[1].Position) - 500, Vector2.Distance(closed[0].Position, closed[1].Position), 3);
        Next.MousePosition = new Vector2(-1000, 200);
        // Each call to Frame runs a frame of its own; the mouse rests between them, so the two
        // positions belong together.
        Assert.Equal(8f, Vector2.Distance(Frame()[0].Position, Frame()[1].Position), 3);
    }

    [Fact]
    public void The_wheel_makes_a_short_pinch_that_lifts_after_150_milliseconds()
    {
        Next.MousePosition = new Vector2(270, 480);
        Next.Wheel = 1;
        var began = Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], began.Select(t => t.Phase));
        // Back to zero, so that the following frames bring no second notch.
        Next.Wheel = 0;
        var phases = new List<TouchPhase>();
        float lastSpread = Vector2.Distance(began[0].Position, began[1].Position);
        // Twelve frames are the limit in case the fingers do not lift. The frame with Ended is
        // still recorded; the empty one after it leaves the loop.
        for (int i = 0; i < 12 && Input.TouchCount >= 0; i++)
        {
            var frame = Frame();
            if (frame.Count == 0) break;
            phases.Add(frame[0].Phase);
            lastSpread = Vector2.Distance(frame[0].Position, frame[1].Position);
        }
        Assert.Equal(TouchPhase.Moved, phases[0]);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        Assert.Equal(Vector2.Distance(began[0].Position, began[1].Position) + TouchEmulatorStep, lastSpread, 2);
        // 150 ms at 20 ms a frame: the lift comes in the 8th frame after the notch.
        Assert.Equal(8, phases.Count);
    }

    /// <summary>
    /// Pixels by which one wheel notch widens the gap between the two fingers.
    /// </summary>
    private const float TouchEmulatorStep = 50f;
}
