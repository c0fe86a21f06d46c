/*
 * Polls the pointer once per frame and turns its changes into handler calls. Process reads the
 * input, asks HitTest what lies under it, then compares the result with the fields kept from the
 * previous frame to decide between enter or exit, press, drag and release. At the press it fixes
 * the objects that will get the later up, click and drag events, so these don't follow the
 * pointer. Handler picks the receiving object and Send calls its components.
 */
using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Turns touch 0 (or the mouse) into pointer events each frame, right after input is read. The pointer
/// hits overlay canvases first (highest sort order, topmost graphic), then world canvases and box
/// colliders along the main camera's ray, nearest first. Each event goes to the first object, from the one
/// hit up through its parents, that has a component handling it; every such component of that object
/// receives it.
/// </summary>
internal sealed class PointerDispatcher
{
    public const float DragThreshold = 5f;

    /// <summary>
    /// Object hit in the last frame, before any search for a handler among its parents.
    /// </summary>
    private SceneObject? hovered;
    /// <summary>
    /// Chosen at the press and cleared at the release; the three can be different objects, since
    /// each event type finds its own handler among the parents.
    /// </summary>
    private SceneObject? pressed, clickTarget, dragTarget;
    private bool dragging;
    private PointerEventData data = new() { PointerId = 0 };
    private bool wasDown;

    public void Process()
    {
        bool down;
        Vector2 position;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            position = t.Position;
            down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        else
        {
            // Without a touch the pointer counts as up: this branch only hovers, or ends a press
            // whose touch has vanished.
            position = Input.MousePosition;
            down = false;
            // A point this far out lies in no screen-sized rectangle, so overlay graphics lose
            // their hover when the mouse leaves.
            if (!Input.MouseInScreen) position = new Vector2(-1e6f, -1e6f);
        }

        var (hit, canvasPosition) = HitTest(position);
        data.Delta = position - data.Position;
        data.Position = position;
        data.CanvasPosition = canvasPosition;
        data.PointerEnter = hit;

        if (hit != hovered)
        {
            // The exit goes out before the enter, and data.PointerEnter already holds the new
            // object by then.
            if (hovered is not null && EngineObject.Exists(hovered)) Send<IPointerExitHandler>(hovered, h => h.OnPointerExit(data));
            hovered = hit;
            if (hit is not null) Send<IPointerEnterHandler>(hit, h => h.OnPointerEnter(data));
        }

        if (down && !wasDown)
        {
            // A new object for each press resets Delta, Dragging and ClickCount, and leaves alone
            // the event data a handler may have kept from an earlier press.
            data = new PointerEventData { PointerId = 0, Position = position, PressPosition = position, CanvasPosition = canvasPosition, PointerEnter = hit };
            pressed = hit is null ? null : Send<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
            clickTarget = hit is null ? null : Handler<IPointerClickHandler>(hit);
            dragTarget = hit is null ? null : Handler<IDragHandler>(hit);
            // With no down handler, the click handler's object counts as pressed and can receive
            // the up event.
            pressed ??= clickTarget;
            data.PointerPress = pressed;
            dragging = false;
        }
        else if (down && wasDown)
        {
            if (dragTarget is not null && EngineObject.Exists(dragTarget))
            {
                // Distance is measured from the press point, not the last frame: from (100, 100),
                // a move to (103, 104) is exactly 5 and starts the drag.
                if (!dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
                {
                    dragging = true;
                    data.Dragging = true;
                    Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(data), exactObject: true);
                }
                // Also runs in the frame that began the drag, so OnDrag can directly follow
                // OnBeginDrag; a still pointer sends nothing.
                if (dragging && data.Delta != Vector2.Zero)
                    Send<IDragHandler>(dragTarget, h => h.OnDrag(data), exactObject: true);
            }
        }
        else if (!down && wasDown)
        {
            if (pressed is not null && EngineObject.Exists(pressed))
                Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(data), exactObject: true);
            // Compares handlers, not hit objects: pressing one child of a button and releasing
            // over another still clicks the button. A drag in between does not prevent the click.
            if (clickTarget is not null && EngineObject.Exists(clickTarget) && hit is not null
                && Handler<IPointerClickHandler>(hit) == clickTarget)
            {
                data.ClickCount = 1;
                Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data), exactObject: true);
            }
            if (dragging && dragTarget is not null && EngineObject.Exists(dragTarget))
                Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(data), exactObject: true);
            pressed = clickTarget = dragTarget = null;
            dragging = false;
            data.Dragging = false;
        }
        wasDown = down;
    }

    /// <summary>
    /// Lets go of destroyed objects the pointer was over or pressed, so that they (and the meshes and
    /// textures they hold) can be released before the next frame's pointer step would drop them.
    /// </summary>
    internal void DropDestroyed()
    {
        // Clearing a target in mid-press is allowed: Process checks each for null before sending,
        // even while dragging is still true.
        static SceneObject? Live(SceneObject? o) => o is { IsDestroyed: false } ? o : null;
        hovered = Live(hovered);
        pressed = Live(pressed);
        clickTarget = Live(clickTarget);
        dragTarget = Live(dragTarget);
        data.PointerEnter = Live(data.PointerEnter);
        data.PointerPress = Live(data.PointerPress);
    }

    /// <summary>
    /// Returns the nearest object, from start upwards, with an active component of type T; null if
    /// there is none.
    /// </summary>
    private static SceneObject? Handler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// With exactObject the search through parents is skipped, so a target fixed at the press is
    /// called wherever the pointer is now. Returns the object addressed, or null when no handler
    /// was found.
    /// </summary>
    private static SceneObject? Send<T>(SceneObject start, Action<T> call, bool exactObject = false) where T : class
    {
        var target = exactObject ? start : Handler<T>(start);
        if (target is null) return null;
        // Iterates over a copy because a handler may add or remove components; the active check
        // runs just before each call, so a component disabled by an earlier handler is skipped.
        foreach (var c in target.components.ToArray())
            if (c is T handler && c.IsActiveAndEnabled)
            {
                // Caught per handler, so one failure neither stops the others nor leaves Process
                // with half-updated state.
                try { call(handler); }
                catch (Exception e) { EngineLog.Error($"Pointer event {typeof(T).Name} on '{target.Name}' failed: {e}"); }
            }
        return target;
    }

    /// <summary>What the pointer is over, and the pointer in that object's canvas space.</summary>
    internal static (SceneObject?, Vector2) HitTest(Vector2 position)
    {
        var canvases = SceneObject.FindComponents<Canvas>().Where(c => c.Enabled).OrderByDescending(c => c.SortOrder).ToArray();
        foreach (var canvas in canvases.Where(c => c.Mode == CanvasMode.ScreenOverlay))
            if (TopmostGraphic(canvas, position) is { } g) return (g.SceneObject, position);

        var camera = Camera.Main;
        if (camera is null) return (null, position);
        var ray = camera.ScreenPointToRay(position);
        float best = float.MaxValue;
        SceneObject? bestObject = null;
        Vector2 bestLocal = position;
        foreach (var canvas in canvases.Where(c => c.Mode == CanvasMode.World))
        {
            // In canvas space the canvas is the plane z = 0, so the ray meets it where o.Z + t *
            // d.Z = 0; o.Z = -10 and d.Z = 2 give t = 5. The direction is not renormalised, which
            // keeps t comparable between canvases of different scale.
            var toLocal = canvas.Transform.WorldToLocal;
            var o = Vector3.Transform(ray.Origin, toLocal);
            var d = Vector3.TransformNormal(ray.Direction, toLocal);
            // A ray parallel to the canvas never meets it, and the division below would blow up.
            if (MathF.Abs(d.Z) < 1e-9f) continue;
            float t = -o.Z / d.Z;
            if (t <= 0 || t >= best) continue;
            var local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
            if (TopmostGraphic(canvas, local) is { } g)
            {
                best = t;
                bestObject = g.SceneObject;
                bestLocal = local;
            }
        }
        // A collider wins only when strictly nearer than the best canvas graphic; its canvas
        // position is then the plain screen position.
        if (Physics.Raycast(ray, out var hit) && hit.Distance < best)
            return (hit.SceneObject, position);
        return (bestObject, bestLocal);
    }

    private static UiGraphic? TopmostGraphic(Canvas canvas, Vector2 point)
    {
        UiGraphic? top = null;
        // The last match in the order of the children wins; graphics without a RectTransform can't
        // be hit.
        foreach (var g in canvas.SceneObject.GetComponentsInChildren<UiGraphic>())
            if (g.Enabled && g.RaycastTarget && g.RectTransform is { } rt && rt.Rect.Contains(point)) top = g;
        return top;
    }
}
