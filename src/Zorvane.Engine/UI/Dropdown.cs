/*
 * Keeps a list of options and a chosen index, and builds the pop-up list only while it is open. A
 * click toggles between Show, which creates a blocker and a list under the root canvas, and Hide,
 * which destroys both. Choosing an item goes through Value, so picks by the user and by code share
 * the same clamping, caption refresh and notification in Set. Code that edits the Options list in
 * place must call RefreshShownValue itself, since only the setter and the add and clear methods do
 * so.
 */
using System.Numerics;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>
/// A drop-down list: shows the chosen option in <see cref="CaptionText"/>; a click opens a list
/// of the options above everything else (on its own sorting canvas, with a blocker behind it
/// that closes it), and choosing one sets <see cref="Value"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(string text, Sprite? image) { Text = text; Image = image; }
    }

    public sealed class DropdownEvent : UIEvent<int> { }

    private List<OptionData> _options = [];
    private int _value;
    [NotCloned] private DropdownEvent _onValueChanged = new();
    /// <summary>
    /// The pop-up's two root objects, created by Show and dropped by Hide.
    /// </summary>
    [NotCloned] private GameObject? _list, _blocker;

    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public float ItemHeight { get; set; } = 40f;
    public DropdownEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new DropdownEvent(); }
    /// <summary>
    /// Also checks for destruction, so a list destroyed by something else counts as closed and Show
    /// can open a new one.
    /// </summary>
    public bool IsExpanded => _list is not null && !_list.IsDestroyed;

    public List<OptionData> Options
    {
        get => _options;
        // Replaces the list without touching the index; if the index is now past the end, the
        // caption goes blank.
        set { _options = value ?? []; RefreshShownValue(); }
    }

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // Clamps to the options present: with three of them, 7 becomes 2 and -1 becomes 0. With
        // none the index is 0, so a value set before the options are filled in is lost.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value && !notify) { RefreshShownValue(); return; }
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Raised after the index and caption are updated, so listeners see the new state, and only
        // on a real change: setting the same value again just refreshes the caption.
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) _options.Add(new OptionData(o ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        _options.AddRange(options.Where(o => o is not null));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Sprite> options)
    {
        foreach (var s in options) _options.Add(new OptionData("", s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Resets the index without raising the change event.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index may point past the end, as it does at 0 with no options; the caption then
        // shows empty text and no image.
        var data = _value < _options.Count ? _options[_value] : null;
        if (CaptionText is not null && !CaptionText.IsDestroyed) CaptionText.TextValue = data?.Text ?? "";
        if (CaptionImage is not null && !CaptionImage.IsDestroyed)
        {
            CaptionImage.Sprite = data?.Image;
            // Hides the image when the option has none, rather than leaving an Image with no
            // sprite enabled.
            CaptionImage.Enabled = data?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        // The pop-up hangs under the root canvas rather than under this control; with no canvas
        // above, nothing opens.
        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return;
        var rootRt = (RectTransform)root.Transform;

        // Fully transparent and stretched over its parent, it catches clicks that miss the list,
        // and its button closes the pop-up.
        _blocker = UIFactory.CreateImage("Blocker", rootRt, Vector2.Zero, new Color(0, 0, 0, 0)).GameObject;
        UIFactory.Stretch((RectTransform)_blocker.Transform);
        var blockCanvas = _blocker.AddComponent<Canvas>();
        blockCanvas.OverrideSorting = true;
        // One below the list's order, so the blocker covers the rest of the UI but not the items.
        blockCanvas.SortingOrder = 29999;
        _blocker.AddComponent<GraphicRaycaster>();
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var me = (RectTransform)Transform;
        float width = me.Rect.Width;
        // One row per option, so four options at the default height of 40 give 160; an empty list
        // still gets the height of one row.
        var list = UIFactory.CreateImage("Dropdown List", rootRt, new Vector2(width, ItemHeight * Math.Max(1, _options.Count)), Color.White);
        _list = list.GameObject;
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = 30000;
        _list.AddComponent<GraphicRaycaster>();
        // Open below the control, its top edge on the control's bottom edge.
        var corners = new Vector3[4];
        me.GetWorldCorners(corners);
        var lrt = list.RectTransform;
        // A top-left pivot makes the list grow down and to the right from the point it is placed
        // at.
        lrt.Pivot = new Vector2(0, 1);
        lrt.Position = corners[0];
        lrt.LocalScale = Vector3.One;
        for (int i = 0; i < _options.Count; i++)
        {
            // Each listener needs its own copy, because a for loop's variable is shared by the
            // closures made in it and would hold the final count by the time of a click.
            int index = i;
            var item = UIFactory.CreateButton("Item " + i + ": " + _options[i].Text, lrt, new Vector2(width, ItemHeight), _options[i].Text,
                i == _value ? new Color(0.85f, 0.9f, 1f, 1) : Color.White);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = irt.AnchorMax = new Vector2(0, 1);
            irt.Pivot = new Vector2(0, 1);
            // Y points up, so rows go down by negative offsets: item 2 at height 40 sits at -80.
            irt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var label = item.GetComponentInChildren<Text>();
            if (label is not null && CaptionText is not null) { label.Font = CaptionText.Font; label.FontSize = CaptionText.FontSize; }
            // The value is set first, so change listeners run while the list is still open.
            item.OnClick.AddListener(() => { Value = index; Hide(); });
        }
    }

    public void Hide()
    {
        if (_list is not null && !_list.IsDestroyed) Destroy(_list);
        if (_blocker is not null && !_blocker.IsDestroyed) Destroy(_blocker);
        _list = _blocker = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The pop-up is not a child of this control, so it has to be closed explicitly when the
        // control is disabled.
        Hide();
    }

    protected internal override void CopyTo(Component clone, CloneContext context)
    {
        base.CopyTo(clone, context);
        // Options are plain data: the copy gets its own, so editing one list leaves the other alone.
        ((Dropdown)clone)._options = _options.Select(o => new OptionData(o.Text, o.Image)).ToList();
    }
}
