/*
 * Pointer handling is attached from outside: a caller obtains the listener through Get and sets
 * its callback fields, which the pointer handler methods then invoke.
 */
using ArView.Engine;

namespace ArView.Module;

/// <summary>Relays pointer events on its object to callbacks that receive the object itself.</summary>
public class EventTriggerListener : Component,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;

    /// <summary>
    /// Adds a listener only when the object has none, so later callers share the same callback
    /// fields: assigning with = replaces an earlier caller's handler, += keeps it.
    /// </summary>
    public static EventTriggerListener Get(SceneObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    /// <summary>
    /// An unset callback ignores the event; an override that skips the base call silences onClick.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);

    public virtual void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);

    public virtual void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
}
