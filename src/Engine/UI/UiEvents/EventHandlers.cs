namespace Engine.UI.UiEvents;

/// <summary>Marks components that receive pointer events.</summary>
public interface IUiEventReceiver { }

public interface IPointerEnterReceiver : IUiEventReceiver { void OnPointerEnter(PointerEvent eventData); }
public interface IPointerExitReceiver : IUiEventReceiver { void OnPointerExit(PointerEvent eventData); }
public interface IPointerDownReceiver : IUiEventReceiver { void OnPointerDown(PointerEvent eventData); }
public interface IPointerUpReceiver : IUiEventReceiver { void OnPointerUp(PointerEvent eventData); }
public interface IPointerClickReceiver : IUiEventReceiver { void OnPointerClick(PointerEvent eventData); }

/// <summary>Called when a drag could start (the pointer went down on an object that handles dragging).</summary>
public interface IDragPrepareReceiver : IUiEventReceiver { void OnPrepareDrag(PointerEvent eventData); }

public interface IBeginDragReceiver : IUiEventReceiver { void OnBeginDrag(PointerEvent eventData); }
public interface IDragReceiver : IUiEventReceiver { void OnDrag(PointerEvent eventData); }
public interface IEndDragReceiver : IUiEventReceiver { void OnEndDrag(PointerEvent eventData); }

/// <summary>Called on the object under the pointer when a drag ends over it.</summary>
public interface IDropReceiver : IUiEventReceiver { void OnDrop(PointerEvent eventData); }

/// <summary>Called on the object under the pointer when the scroll wheel turns (<see cref="PointerEvent.ScrollDelta"/>).</summary>
public interface IScrollReceiver : IUiEventReceiver { void OnScroll(PointerEvent eventData); }

/// <summary>Called on the selected object when it becomes selected.</summary>
public interface ISelectReceiver : IUiEventReceiver { void OnSelect(EventBase eventData); }

/// <summary>Called on the selected object when another one (or none) is selected.</summary>
public interface IDeselectReceiver : IUiEventReceiver { void OnDeselect(EventBase eventData); }

/// <summary>Called on the selected object every frame.</summary>
public interface IUpdateSelectedReceiver : IUiEventReceiver { void OnUpdateSelected(EventBase eventData); }

/// <summary>Called on the selected object when an arrow key is pressed (<see cref="MoveEvent.MoveDirection"/>).</summary>
public interface IMoveReceiver : IUiEventReceiver { void OnMove(MoveEvent eventData); }
