namespace Engine.UiEvents;

/// <summary>Marks components that receive pointer events.</summary>
public interface IUiEventHandler { }

public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEvent eventData); }
public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEvent eventData); }
public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEvent eventData); }
public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEvent eventData); }
public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEvent eventData); }

/// <summary>Called when a drag could start (the pointer went down on an object that handles dragging).</summary>
public interface IDragPrepareHandler : IUiEventHandler { void OnPrepareDrag(PointerEvent eventData); }

public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEvent eventData); }
public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEvent eventData); }
public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEvent eventData); }

/// <summary>Called on the object under the pointer when a drag ends over it.</summary>
public interface IDropHandler : IUiEventHandler { void OnDrop(PointerEvent eventData); }

/// <summary>Called on the object under the pointer when the scroll wheel turns (<see cref="PointerEvent.ScrollDelta"/>).</summary>
public interface IScrollHandler : IUiEventHandler { void OnScroll(PointerEvent eventData); }

/// <summary>Called on the selected object when it becomes selected.</summary>
public interface ISelectHandler : IUiEventHandler { void OnSelect(EventBase eventData); }

/// <summary>Called on the selected object when another one (or none) is selected.</summary>
public interface IDeselectHandler : IUiEventHandler { void OnDeselect(EventBase eventData); }

/// <summary>Called on the selected object every frame.</summary>
public interface IUpdateSelectedHandler : IUiEventHandler { void OnUpdateSelected(EventBase eventData); }

/// <summary>Called on the selected object when an arrow key is pressed (<see cref="AxisEventData.MoveDirection"/>).</summary>
public interface IMoveHandler : IUiEventHandler { void OnMove(AxisEventData eventData); }
