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
