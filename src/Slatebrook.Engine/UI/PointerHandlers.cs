using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Pointer callbacks of a UI element. Implemented by components that want them.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Mouse wheel over the element; <see cref="PointerEventData.scrollDelta"/> is +Y for wheel up.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Selection: a pointer down selects the nearest select handler under it and deselects the previous one.</summary>
public interface ISelectHandler { void OnSelect(PointerEventData e); }

public interface IDeselectHandler { void OnDeselect(PointerEventData e); }
