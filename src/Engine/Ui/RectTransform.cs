using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// A rectangle within the parent's rectangle: anchors (fractions of the parent), a pivot (fraction of
/// this rectangle), the pivot's offset from the anchors and the size beyond the anchors' span. The
/// object's local scale scales the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Fills the parent's rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The canvas this rectangle belongs to.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// The rectangle in its canvas's space: device-screen pixels for overlay canvases, the canvas's own
    /// x–y units for world canvases.
    /// </summary>
    public UiRect Rect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null) return RootRect(canvas);
            var parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.Rect
                             ?? new UiRect(0, 0, Screen.Width, Screen.Height);
            float ax0 = parentRect.X + AnchorMin.X * parentRect.Width;
            float ax1 = parentRect.X + AnchorMax.X * parentRect.Width;
            float ay0 = parentRect.Y + AnchorMin.Y * parentRect.Height;
            float ay1 = parentRect.Y + AnchorMax.Y * parentRect.Height;
            var scale = Transform.LocalScale;
            float w = (ax1 - ax0 + SizeDelta.X) * scale.X;
            float h = (ay1 - ay0 + SizeDelta.Y) * scale.Y;
            float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
            float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
            return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    private UiRect RootRect(Canvas canvas)
    {
        if (canvas.Mode == CanvasMode.ScreenOverlay) return new UiRect(0, 0, Screen.Width, Screen.Height);
        return new UiRect(-SizeDelta.X * Pivot.X, -SizeDelta.Y * Pivot.Y, SizeDelta.X, SizeDelta.Y);
    }
}
