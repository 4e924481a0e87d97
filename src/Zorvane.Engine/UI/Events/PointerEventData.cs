using System.Numerics;

namespace Zorvane.Engine.UI.Events;

/// <summary>Base of the data handed to event handlers.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? CurrentEventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public GameObject? SelectedObject { get; set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state as handlers see it. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; set; }
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerClick { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<GameObject> Hovered { get; } = [];
    public bool UseDragThreshold { get; set; } = true;
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;
}

/// <summary>A hit of the UI raycast: the graphic's object, its drawing depth and where it was hit.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, int Depth, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}
