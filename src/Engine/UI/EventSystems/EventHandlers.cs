namespace Engine.EventSystems;

/// <summary>Marks components that receive pointer events.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEvent eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEvent eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEvent eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEvent eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEvent eventData); }

/// <summary>Called when a drag could start (the pointer went down on an object that handles dragging).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEvent eventData); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEvent eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEvent eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEvent eventData); }
