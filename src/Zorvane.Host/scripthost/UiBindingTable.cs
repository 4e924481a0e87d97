using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Kinet;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Text;
using Zorvane.Engine.Textures;
using Zorvane.Engine.Tweening;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;
using Zorvane.Engine.UI.Layout;
using Font = Zorvane.Engine.Text.Font;
using Text = Zorvane.Engine.UI.Text;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// The engine's UI, input, audio, texture and rendering kinds as panel and scene scripts see them,
/// by their plain names. Control events (`button.onClick`, `slider.onValueChanged`) need no entry:
/// their listener lists are reached through the controls and take Lua functions.
/// </summary>
internal static class UiBindingTable
{
    /// <summary>Values, assets, static services and enums.</summary>
    public static readonly (Type Type, string Name)[] Kinds =
    [
        (typeof(Input), "Input"),
        (typeof(Touch), "Touch"),
        (typeof(TouchPhase), "TouchPhase"),
        (typeof(KeyCode), "KeyCode"),
        (typeof(Screen), "Screen"),
        (typeof(Texture2D), "Texture2D"),
        (typeof(Sprite), "Sprite"),
        (typeof(AudioClip), "AudioClip"),
        (typeof(Material), "Material"),
        (typeof(Font), "Font"),
        (typeof(CharacterInfo), "CharacterInfo"),
        (typeof(FontStyle), "FontStyle"),
        (typeof(TextAnchor), "TextAnchor"),
        (typeof(HorizontalWrapMode), "HorizontalWrapMode"),
        (typeof(VerticalWrapMode), "VerticalWrapMode"),
        (typeof(RenderMode), "RenderMode"),
        (typeof(ScaleMode), "ScaleMode"),
        (typeof(ScreenMatchMode), "ScreenMatchMode"),
        (typeof(SpriteDrawMode), "SpriteDrawMode"),
        (typeof(ColorBlock), "ColorBlock"),
        (typeof(RectOffset), "RectOffset"),
        (typeof(SortingLayer), "SortingLayer"),
        (typeof(UIFactory), "UIFactory"),
        (typeof(LayoutRebuilder), "LayoutRebuilder"),
        (typeof(LayoutUtility), "LayoutUtility"),
        (typeof(RectTransformUtility), "RectTransformUtility"),
        (typeof(BaseEventData), "BaseEventData"),
        (typeof(PointerEventData), "PointerEventData"),
        (typeof(PointerButton), "PointerButton"),
        (typeof(RaycastResult), "RaycastResult"),
        (typeof(EventTriggerType), "EventTriggerType"),
        (typeof(UIEvent), "UIEvent"),
        (typeof(UIEvent<bool>), "UIEventBool"),
        (typeof(UIEvent<int>), "UIEventInt"),
        (typeof(UIEvent<float>), "UIEventFloat"),
        (typeof(UIEvent<string>), "UIEventString"),
        (typeof(UIEvent<System.Numerics.Vector2>), "UIEventVector2"),
        (typeof(UIEvent<BaseEventData>), "UIEventData"),
        (typeof(HrefClick), "HrefClick"),
        (typeof(HrefClickEvent), "HrefClickEvent"),
        (typeof(RichMarkup), "RichMarkup"),
        (typeof(RichDocument), "RichDocument"),
        (typeof(RichRun), "RichRun"),
        (typeof(RichStyle), "RichStyle"),
        (typeof(Tween), "Tween"),
        (typeof(TweenSequence), "TweenSequence"),
        (typeof(Tweens), "Tweens"),
        (typeof(EaseKind), "EaseKind"),
        (typeof(LoopKind), "LoopKind"),
        (typeof(TweenCompletion), "TweenCompletion"),
        (typeof(KinetSkeletonData), "KinetSkeletonData"),
        (typeof(KinetSkeleton), "KinetSkeleton"),
        (typeof(KinetBone), "KinetBone"),
        (typeof(KinetSlot), "KinetSlot"),
        (typeof(KinetAnimation), "KinetAnimation"),
        (typeof(KinetAnimationState), "KinetAnimationState"),
        (typeof(KinetTrackEntry), "KinetTrackEntry"),
        (typeof(KinetEntryEventKind), "KinetEntryEventKind"),
        (typeof(KinetEvent), "KinetEvent"),
        (typeof(KinetEventData), "KinetEventData"),
    ];

    /// <summary>Components: each gets the type-argument look-ups (`img:GetComponentInChildren(typeof(Text))`).</summary>
    public static readonly (Type Type, string Name)[] Components =
    [
        (typeof(Canvas), "Canvas"),
        (typeof(CanvasGroup), "CanvasGroup"),
        (typeof(CanvasScaler), "CanvasScaler"),
        (typeof(GraphicRaycaster), "GraphicRaycaster"),
        (typeof(Graphic), "Graphic"),
        (typeof(Image), "Image"),
        (typeof(Text), "Text"),
        (typeof(Selectable), "Selectable"),
        (typeof(Button), "Button"),
        (typeof(Toggle), "Toggle"),
        (typeof(ToggleGroup), "ToggleGroup"),
        (typeof(Slider), "Slider"),
        (typeof(InputField), "InputField"),
        (typeof(Dropdown), "Dropdown"),
        (typeof(ScrollRect), "ScrollRect"),
        (typeof(Mask), "Mask"),
        (typeof(RectMask2D), "RectMask2D"),
        (typeof(LayoutElement), "LayoutElement"),
        (typeof(LayoutGroup), "LayoutGroup"),
        (typeof(HorizontalOrVerticalLayoutGroup), "HorizontalOrVerticalLayoutGroup"),
        (typeof(HorizontalLayoutGroup), "HorizontalLayoutGroup"),
        (typeof(VerticalLayoutGroup), "VerticalLayoutGroup"),
        (typeof(GridLayoutGroup), "GridLayoutGroup"),
        (typeof(ContentSizeFitter), "ContentSizeFitter"),
        (typeof(EventTrigger), "EventTrigger"),
        (typeof(EventSystem), "EventSystem"),
        (typeof(AudioSource), "AudioSource"),
        (typeof(Renderer), "Renderer"),
        (typeof(SpriteRenderer), "SpriteRenderer"),
        (typeof(LineRenderer), "LineRenderer"),
        (typeof(QuadRenderer), "QuadRenderer"),
        (typeof(KinetAnimator), "KinetAnimator"),
        (typeof(InlineText), "InlineText"),
        (typeof(RecyclingList), "RecyclingList"),
        (typeof(RecyclingCell), "RecyclingCell"),
    ];

    /// <summary>Kinds declared inside a control, under its class table as in C#.</summary>
    public static readonly (Type Type, string Name)[] NestedKinds =
    [
        (typeof(RectTransform.Axis), "RectTransform.Axis"),
        (typeof(RectTransform.Edge), "RectTransform.Edge"),
        (typeof(Image.ImageType), "Image.ImageType"),
        (typeof(Image.FillMethodKind), "Image.FillMethodKind"),
        (typeof(Selectable.Transition), "Selectable.Transition"),
        (typeof(Selectable.SelectionState), "Selectable.SelectionState"),
        (typeof(Slider.Direction), "Slider.Direction"),
        (typeof(InputField.ContentType), "InputField.ContentType"),
        (typeof(InputField.LineType), "InputField.LineType"),
        (typeof(Dropdown.OptionData), "Dropdown.OptionData"),
        (typeof(ScrollRect.MovementType), "ScrollRect.MovementType"),
        (typeof(ContentSizeFitter.FitMode), "ContentSizeFitter.FitMode"),
        (typeof(GridLayoutGroup.Corner), "GridLayoutGroup.Corner"),
        (typeof(GridLayoutGroup.Axis), "GridLayoutGroup.Axis"),
        (typeof(GridLayoutGroup.ConstraintKind), "GridLayoutGroup.ConstraintKind"),
        (typeof(EventTrigger.Entry), "EventTrigger.Entry"),
        (typeof(EventTrigger.TriggerEvent), "EventTrigger.TriggerEvent"),
        (typeof(RecyclingList.ListDirection), "RecyclingList.ListDirection"),
    ];
}
