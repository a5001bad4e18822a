/*
 * Carries pointer state to UI widgets through small single-method interfaces, so a widget
 * implements only the events it reacts to. Every callback receives the same mutable data class, so
 * a field changed by one handler is seen by later code that holds the same instance.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>What the pointer did, handed to widgets by <see cref="UiSystem"/>. Positions are screen pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public bool dragging;
    /// <summary>
    /// These three references may be null, so a handler has to check one before using it.
    /// </summary>
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? pointerDrag;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
