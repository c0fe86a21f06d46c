using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Turns the mouse into touches on a desktop: the left button is touch 0; the right button drags two
/// fingers together (a two-finger move); Ctrl+left-drag spreads or closes two fingers around the point
/// pressed (a pinch, horizontal motion sets the spread); the wheel makes a short pinch whose fingers go
/// down at the first notch, move by a fixed step per notch over the next frames, and lift 150 ms after
/// the last notch. Pinch fingers go down wide apart, so that a pinch closes as far as it spreads; a notch
/// moves them further than the gesture's pinch threshold, so that one notch acts. Real touches, when there
/// are any, take precedence.
/// </summary>
internal sealed class TouchEmulator
{
    /// <summary>The two-finger move's fingers.</summary>
    public const float FingerSpacing = 80f;
    /// <summary>A pinch's fingers at its start: it can close by 632 pixels before they meet at 8.</summary>
    public const float PinchSpacing = 640f;
    /// <summary>Change of the fingers' distance per wheel notch: above the 40-pixel pinch threshold.</summary>
    public const float WheelStep = 50f;
    public const int WheelStepFrames = 3;
    public const double WheelLiftDelay = 0.150;

    private enum Mode { None, One, Move, Pinch, Wheel }

    private Mode mode;
    private Vector2 pressPoint;
    /// <summary>
    /// Positions sent in the previous frame, from which the next deltas and the choice between
    /// Moved and Stationary are worked out.
    /// </summary>
    private readonly Vector2[] last = new Vector2[2];
    private readonly Dictionary<int, Vector2> lastReal = new();
    private float wheelHalf;
    /// <summary>
    /// Change of finger spacing, in pixels, still to be spread over the frames left.
    /// </summary>
    private float wheelPending;
    private int wheelFramesLeft;
    private double wheelLastNotch;

    public void Update(RawInput input, List<Touch> touches)
    {
        touches.Clear();
        // A remembered finger keeps this branch active for one frame after the last real touch is
        // gone, so that its Ended is sent.
        if (input.Touches.Count > 0 || lastReal.Count > 0)
        {
            RealTouches(input, touches);
            if (touches.Count > 0) return;
        }

        switch (mode)
        {
            case Mode.None: Begin(input, touches); break;
            case Mode.One: OneFinger(input, touches); break;
            case Mode.Move: TwoFingerMove(input, touches); break;
            case Mode.Pinch: Pinch(input, touches); break;
            case Mode.Wheel: WheelPinch(input, touches); break;
        }
    }

    private void Begin(RawInput input, List<Touch> touches)
    {
        var p = input.MousePosition;
        if (!input.MouseInScreen) return;
        if (input.LeftButton && input.Control)
        {
            mode = Mode.Pinch;
            pressPoint = p;
            Emit(touches, Pair(p, PinchSpacing / 2), TouchPhase.Began);
        }
        else if (input.LeftButton)
        {
            mode = Mode.One;
            last[0] = p;
            touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Began));
        }
        else if (input.RightButton)
        {
            mode = Mode.Move;
            Emit(touches, Pair(p, FingerSpacing / 2), TouchPhase.Began);
        }
        else if (input.Wheel != 0f)
        {
            mode = Mode.Wheel;
            pressPoint = p;
            wheelHalf = PinchSpacing / 2;
            wheelPending = input.Wheel * WheelStep;
            wheelFramesLeft = WheelStepFrames;
            wheelLastNotch = input.Time;
            Emit(touches, Pair(p, wheelHalf), TouchPhase.Began);
        }
    }

    private void OneFinger(RawInput input, List<Touch> touches)
    {
        var p = input.MousePosition;
        if (!input.LeftButton)
        {
            touches.Add(new Touch(0, p, p - last[0], TouchPhase.Ended));
            mode = Mode.None;
            return;
        }
        var delta = p - last[0];
        touches.Add(new Touch(0, p, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        last[0] = p;
    }

    private void TwoFingerMove(RawInput input, List<Touch> touches)
    {
        var positions = Pair(input.MousePosition, FingerSpacing / 2);
        if (!input.RightButton) { Emit(touches, positions, TouchPhase.Ended); mode = Mode.None; return; }
        // Both fingers move alike, so comparing the first is enough; the comparison is made before
        // Emit overwrites the stored positions.
        Emit(touches, positions, positions[0] == last[0] ? TouchPhase.Stationary : TouchPhase.Moved);
    }

    private void Pinch(RawInput input, List<Touch> touches)
    {
        float half = MathF.Max(4f, PinchSpacing / 2 + (input.MousePosition.X - pressPoint.X) / 2);
        var positions = Pair(pressPoint, half);
        if (!input.LeftButton) { Emit(touches, positions, TouchPhase.Ended); mode = Mode.None; return; }
        Emit(touches, positions, positions[0] == last[0] ? TouchPhase.Stationary : TouchPhase.Moved);
    }

    private void WheelPinch(RawInput input, List<Touch> touches)
    {
        if (input.Wheel != 0f)
        {
            wheelPending += input.Wheel * WheelStep;
            wheelFramesLeft = WheelStepFrames;
            wheelLastNotch = input.Time;
        }
        if (wheelFramesLeft > 0)
        {
            // Dividing what remains by the frames left gives equal steps: one notch of 24 goes out
            // as 8, 8, 8, and the half-spacing grows 40, 44, 48, 52. A notch arriving after the
            // first step makes it (16 + 24) / 3 over three new frames.
            float step = wheelPending / wheelFramesLeft;
            wheelPending -= step;
            wheelFramesLeft--;
            wheelHalf = MathF.Max(4f, wheelHalf + step / 2);
            Emit(touches, Pair(pressPoint, wheelHalf), TouchPhase.Moved);
            return;
        }
        var positions = Pair(pressPoint, wheelHalf);
        // Reached only once the steps are used up, so pending movement is sent before the fingers
        // lift.
        if (input.Time - wheelLastNotch >= WheelLiftDelay)
        {
            Emit(touches, positions, TouchPhase.Ended);
            mode = Mode.None;
            return;
        }
        Emit(touches, positions, TouchPhase.Stationary);
    }

    private static Vector2[] Pair(Vector2 centre, float half) => [centre - new Vector2(half, 0), centre + new Vector2(half, 0)];

    private void Emit(List<Touch> touches, Vector2[] positions, TouchPhase phase)
    {
        for (int i = 0; i < 2; i++)
        {
            // At Began the stored positions belong to an earlier gesture, so a difference from
            // them would be a false jump.
            var delta = phase == TouchPhase.Began ? Vector2.Zero : positions[i] - last[i];
            touches.Add(new Touch(i, positions[i], delta, phase));
            last[i] = positions[i];
        }
    }

    private void RealTouches(RawInput input, List<Touch> touches)
    {
        var seen = new HashSet<int>();
        foreach (var (id, p) in input.Touches)
        {
            seen.Add(id);
            if (lastReal.TryGetValue(id, out var before))
                touches.Add(new Touch(id, p, p - before, p == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
            lastReal[id] = p;
        }
        // Fingers remembered but not reported now have lifted; they end at their last known
        // position. The ids are copied first because the loop removes entries from the dictionary.
        foreach (var id in lastReal.Keys.Where(k => !seen.Contains(k)).ToArray())
        {
            touches.Add(new Touch(id, lastReal[id], Vector2.Zero, TouchPhase.Ended));
            lastReal.Remove(id);
        }
        // Ended touches were appended last, so sorting restores the order by finger id.
        touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
    }
}
