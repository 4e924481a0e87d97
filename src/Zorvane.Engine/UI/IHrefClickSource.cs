using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>A click on a link of inline rich text: the link's value and its id.</summary>
public readonly record struct HrefClick(string Value, int Id);

/// <summary>The link-click listener list of an inline rich-text control.</summary>
public sealed class HrefClickEvent : UIEvent<HrefClick> { }

/// <summary>
/// What a control with clickable links in its text offers: one event per link click. Inline
/// rich-text controls implement it; script bindings listen to it without knowing the control.
/// </summary>
public interface IHrefClickSource
{
    HrefClickEvent OnHrefClick { get; }
}
