/*
 * Turns a left click on an active, interactable control into a call of the listeners held in its
 * click event.
 */
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    [NotCloned] private ButtonClickedEvent _onClick = new();

    /// <summary>
    /// Assigning null installs a fresh empty event, so a click can invoke it without a null check.
    /// </summary>
    public ButtonClickedEvent OnClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
