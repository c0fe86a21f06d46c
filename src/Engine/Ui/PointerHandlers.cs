/*
 * A component opts into a pointer event by implementing its interface; PointerDispatcher finds it
 * by type and passes the event data.
 */
namespace ArView.Engine;

/// <summary>Receives a click: press and release over the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>
/// Goes to the object fixed at the press, wherever the pointer is released.
/// </summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>
/// Decides the drag target: begin and end handlers are called only on an object that also has this
/// one.
/// </summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
