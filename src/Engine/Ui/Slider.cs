namespace ArView.Engine;

/// <summary>
/// A horizontal slider: pressing or dragging sets the value from the pointer's place along the rectangle.
/// Listeners hear value changes and the end of a drag.
/// </summary>
public sealed class Slider : UiGraphic, IPointerDownHandler, IDragHandler, IEndDragHandler
{
    private float value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool Interactable = true;
    public Color FillColor = new(0.2f, 0.6f, 1f);
    public Color HandleColor = Color.White;

    [NotCopied] public Action<float>? OnValueChanged;
    [NotCopied] public Action<PointerEventData>? OnDragEnded;

    public Slider()
    {
        Color = new Color(0.25f, 0.25f, 0.25f, 0.9f);
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from min to max.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float clamped = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (clamped == value) return;
        value = clamped;
        if (notify) OnValueChanged?.Invoke(value);
    }

    internal override Texture? DrawTexture => null;

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnEndDrag(PointerEventData eventData) => OnDragEnded?.Invoke(eventData);

    private void SetFromPointer(PointerEventData e)
    {
        if (!Interactable || RectTransform is not { } rt) return;
        var rect = rt.Rect;
        if (rect.Width <= 0) return;
        float t = Math.Clamp((e.CanvasPosition.X - rect.X) / rect.Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}
