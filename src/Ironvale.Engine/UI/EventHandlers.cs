using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>What a pointer (the mouse or one touch) is doing, handed to the pointer handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, 0 and up for touches.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public float ScrollDelta { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Still a click when released: no drag has taken it over.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Set by a handler to stop the event going further up the hierarchy.</summary>
    public bool Used { get; set; }
    internal GameObject? RawPressHit;
    internal bool IsDown;
    internal bool SeenThisFrame;
}

/// <summary>Keyboard or gamepad navigation direction.</summary>
public enum MoveDirection { None, Left, Up, Right, Down }

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
/// <summary>Navigation key on the selected object; set <c>handled</c> to keep the selection from moving.</summary>
public interface IMoveHandler : IEventSystemHandler { void OnMove(MoveDirection direction, ref bool handled); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(); }
/// <summary>Called every frame on the selected object (text fields read the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }

/// <summary>A pointer hit: the graphic, its canvas and how deep it is in the drawing order (higher is on top).</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Depth)
{
    public GameObject GameObject => Graphic.GameObject;
}
