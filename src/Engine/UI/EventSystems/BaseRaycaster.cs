namespace Engine.EventSystems;

/// <summary>Finds what a pointer is over; every enabled raycaster takes part in <see cref="EventSystem.RaycastAll"/>.</summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> Active = new();

    static BaseRaycaster() => GameLoop.Created += _ => Active.Clear();

    internal static IReadOnlyList<BaseRaycaster> All => Active;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected internal override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);
}
