/*
 * Edits a string through two UTF-16 indices, the caret and the anchor, with the selection lying
 * between them. While the field is focused, OnUpdateSelected passes pressed keys to HandleKey and
 * typed characters to Insert, and these edits end in Replace, which stores the string, refreshes
 * the display and raises value-changed. Text assigned from code goes through SetText instead,
 * under the same Accept filter. Changed follows caret moves and edits alike: it restarts the
 * blink, redraws the caret graphic and scrolls the text. Pointer positions and caret geometry rely
 * on TextLayout's caret stops, which count characters, so RuneIndex and IndexAt convert between
 * the two kinds of index.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;


/// <summary>
/// A one-line (or multi-line) text field: focus by pointer, typing (committed IME text arrives
/// as ordinary characters, so Chinese input works), caret and selection by keys and pointer,
/// clipboard cut, copy and paste. Raises value-changed on each edit and end-edit when focus is lost
/// or Return is pressed.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IDragHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// IntegerNumber, DecimalNumber, Alphanumeric and Pin restrict which characters are accepted.
    /// Password accepts the same as Standard but is shown masked and cannot be copied or cut.
    /// </summary>
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    /// <summary>
    /// Only MultiLineNewline keeps line breaks and lets Return insert one; in the other two modes
    /// Return submits.
    /// </summary>
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
    public sealed class OnChangeEvent : UIEvent<string> { }
    public sealed class SubmitEvent : UIEvent<string> { }

    private string _text = "";
    [NotCloned] private OnChangeEvent _onValueChanged = new();
    [NotCloned] private SubmitEvent _onEndEdit = new();
    [NotCloned] private SubmitEvent _onSubmit = new();
    /// <summary>
    /// UTF-16 indices from 0 to the text length. Equal values mean no selection, and the caret may
    /// lie on either side of the anchor.
    /// </summary>
    [NotCloned] private int _caret, _anchor;
    [NotCloned] private bool _focused;
    /// <summary>
    /// Unscaled time of the last change; the blink phase counts from here, so the caret shows at
    /// once after a key or click.
    /// </summary>
    [NotCloned] private float _blinkStart;
    [NotCloned] private CaretGraphic? _caretGraphic;
    [NotCloned] private float _scroll;
    /// <summary>
    /// The text's position before any scrolling, taken once. Each scroll is applied to this value,
    /// so offsets do not add up.
    /// </summary>
    [NotCloned] private Vector2? _textHome;
    private Text? _textComponent;

    public Text? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; ShowText(); }
    }

    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Counted in UTF-16 units, so a surrogate pair uses two; zero or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public ContentType Content { get; set; }
    public LineType Lines { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);

    /// <summary>
    /// Null is replaced by an empty event, so the edit code can invoke it without a check.
    /// </summary>
    public OnChangeEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new OnChangeEvent(); }
    public SubmitEvent OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new SubmitEvent(); }
    public SubmitEvent OnSubmit { get => _onSubmit; set => _onSubmit = value ?? new SubmitEvent(); }

    public bool IsFocused => _focused;
    public bool MultiLine => Lines != LineType.SingleLine;

    /// <summary>The field's text; setting it filters it as typing would and raises value-changed.</summary>
    public string text { get => TextValue; set => TextValue = value; }

    public string TextValue
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Moves both ends, which drops the selection; the two properties below move one end and so can
    /// create or extend it.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Changed(); } }
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); Changed(); } }
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); Changed(); } }
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>
    /// One blink lasts 1 / CaretBlinkRate seconds, with the caret shown in the first half: at 0.85
    /// that is about 0.59 s on and 0.59 s off. A rate of zero or less keeps it on.
    /// </summary>
    internal bool CaretVisible => CaretBlinkRate <= 0 || ((Time.UnscaledTime - _blinkStart) * CaretBlinkRate * 2 % 2) < 1;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder();
        // Each character is judged against those already kept, so "12-3" in an IntegerNumber field
        // becomes "123".
        foreach (var ch in value) if (Accept(ch, filtered.Length, filtered)) filtered.Append(ch);
        var result = filtered.ToString();
        if (CharacterLimit > 0 && result.Length > CharacterLimit) result = result[..CharacterLimit];
        // Unchanged text stops here, so a handler that assigns the same value back does not start
        // a loop of events.
        if (result == _text) return;
        _text = result;
        // Both indices must fit the new text before ShowText runs, because it scrolls to the
        // caret.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The position is the index the character would take in the final text, and current is text
    /// that precedes it; the number rules need both.
    /// </summary>
    private bool Accept(char ch, int pos, StringBuilder current)
    {
        // Dropping the carriage return turns a pasted "\r\n" into a single "\n" where line breaks
        // are allowed.
        if (ch == '\r') return false;
        if (ch == '\n') return Lines == LineType.MultiLineNewline;
        if (char.IsControl(ch)) return false;
        return Content switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.ToString().Contains('-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0) || (ch is '.' or ',' && !current.ToString().Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(ch),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            _ => true,
        };
    }

    /// <summary>
    /// Brings the text component and placeholder in line with the stored text. A password shows one
    /// asterisk per text element, so the shown string can be shorter than the stored one.
    /// </summary>
    private void ShowText()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed)
            _textComponent.TextValue = Content == ContentType.Password
                ? new string(AsteriskChar, new StringInfo(_text).LengthInTextElements) : _text;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
        Changed();
    }

    private void Changed()
    {
        _blinkStart = Time.UnscaledTime;
        _caretGraphic?.SetVerticesDirty();
        KeepCaretVisible();
    }

    /// <summary>
    /// Slides a left-aligned one-line text sideways so the caret stays inside the field (the
    /// field's mask cuts what is outside).
    /// </summary>
    private void KeepCaretVisible()
    {
        var t = _textComponent;
        // The alignment value modulo 3 is the column, 0 being left. Centred, right-aligned and
        // multi-line texts are not scrolled.
        if (t is null || t.IsDestroyed || MultiLine || (int)t.Alignment % 3 != 0) return;
        var rt = t.RectTransform;
        _textHome ??= rt.AnchoredPosition;
        var rect = rt.Rect;
        var stops = TextLayout.CaretStops(t.TextValue, t.Font, t.FontSize);
        float caret = stops[Math.Clamp(RuneIndex(_caret), 0, stops.Count - 1)];
        float visible = MathF.Max(1, rect.Width - CaretWidth);
        // Scrolls only as far as needed. With 100 units visible, a caret at 130 gives a scroll of
        // 30; moving it back to 20 then gives 20.
        if (caret - _scroll > visible) _scroll = caret - visible;
        if (caret < _scroll) _scroll = caret;
        // Keeps the scroll from passing the end of the text, so deleting characters does not leave
        // an empty gap on the right.
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, stops[^1] - visible));
        rt.AnchoredPosition = _textHome.Value - new Vector2(_scroll, 0);
    }

    /// <summary>
    /// Focuses from code and selects the whole text, whereas a pointer press puts the caret at the
    /// pressed spot. The focus flag is set before the event system is told, so a nested call
    /// returns at once.
    /// </summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || _focused) return;
        _focused = true;
        EnsureCaretGraphic();
        EventSystem.Current?.SetSelectedGameObject(GameObject);
        _anchor = 0;
        _caret = _text.Length;
        Changed();
    }

    public void DeactivateInputField()
    {
        // Return, Escape and deselection all lead here; this check makes end-edit fire once per
        // focus.
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Changed();
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll() { _anchor = 0; _caret = _text.Length; Changed(); }
    public void MoveTextEnd(bool shift) { _caret = _text.Length; if (!shift) _anchor = _caret; Changed(); }
    public void MoveTextStart(bool shift) { _caret = 0; if (!shift) _anchor = _caret; Changed(); }

    private void EnsureCaretGraphic()
    {
        // Leaves when a live caret graphic exists or there is no text to attach one to; a
        // destroyed one is built again.
        if (_caretGraphic is not null && !_caretGraphic.IsDestroyed || _textComponent is null) return;
        var go = new GameObject(GameObject.Name + " Input Caret", typeof(RectTransform)) { Layer = GameObject.Layer };
        var rt = (RectTransform)go.Transform;
        // As a child of the text, the caret graphic moves along when KeepCaretVisible shifts the
        // text.
        rt.SetParent(_textComponent.Transform, false);
        UIFactory.Stretch(rt);
        _caretGraphic = go.AddComponent<CaretGraphic>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        bool was = _focused;
        if (!was) { _focused = true; EnsureCaretGraphic(); }
        _caret = _anchor = IndexAt(eventData.Position);
        Changed();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerButton.Left) return;
        // Only the caret follows the pointer. The anchor stays where the press put it, so the drag
        // selects the text between.
        _caret = IndexAt(eventData.Position);
        Changed();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // Loops over a copy of the pressed keys and checks the focus before each one, since Return
        // or Escape can end editing partway through the frame.
        foreach (var key in Input.KeysPressedThisFrame.ToArray())
        {
            if (!_focused) return;
            HandleKey(key, ctrl, shift);
        }
        // With Control held the keys are shortcuts, so their characters are not typed as well.
        if (!_focused || ctrl) return;
        var typed = Input.InputString;
        if (typed.Length > 0 && !ReadOnly) Insert(typed);
    }

    private void HandleKey(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace when !ReadOnly:
                if (_caret != _anchor) DeleteSelection();
                else if (_caret > 0) { int from = StepBack(_caret); Replace(from, _caret, ""); _caret = _anchor = from; }
                break;
            case KeyCode.Delete when !ReadOnly:
                if (_caret != _anchor) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, StepForward(_caret), "");
                break;
            case KeyCode.LeftArrow:
                // Without Shift, an arrow key collapses a selection to its edge instead of
                // stepping: with 2 to 5 selected, Left goes to 2 and Right to 5. With Shift the
                // anchor stays and the selection grows or shrinks.
                _caret = !shift && _caret != _anchor ? Math.Min(_caret, _anchor) : StepBack(_caret);
                if (!shift) _anchor = _caret;
                break;
            case KeyCode.RightArrow:
                _caret = !shift && _caret != _anchor ? Math.Max(_caret, _anchor) : StepForward(_caret);
                if (!shift) _anchor = _caret;
                break;
            case KeyCode.Home: MoveTextStart(shift); break;
            case KeyCode.End: MoveTextEnd(shift); break;
            case KeyCode.A when ctrl: SelectAll(); break;
            case KeyCode.C when ctrl:
                if (Content != ContentType.Password && _caret != _anchor) Clipboard.Text = SelectedText;
                break;
            case KeyCode.X when ctrl && !ReadOnly:
                if (Content != ContentType.Password && _caret != _anchor) { Clipboard.Text = SelectedText; DeleteSelection(); }
                break;
            case KeyCode.V when ctrl && !ReadOnly:
                Insert(Clipboard.Text);
                break;
            // Must stand before the plain Return case, which catches the rest, including a
            // read-only multi-line field.
            case KeyCode.Return when Lines == LineType.MultiLineNewline && !ReadOnly:
                Insert("\n");
                break;
            case KeyCode.Return:
                // Submit is raised before end-edit. The selection is cleared last, when the field
                // is already unfocused, so a resulting OnDeselect raises no second end-edit.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                EventSystem.Current?.SetSelectedGameObject(null);
                return;
            // Ends editing without submit; the edits made so far are kept and end-edit is still
            // raised.
            case KeyCode.Escape:
                DeactivateInputField();
                EventSystem.Current?.SetSelectedGameObject(null);
                return;
        }
        Changed();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character, so the caret never splits it: in a text of "a"
    /// plus one emoji (length 3), StepBack(3) gives 1 and StepForward(1) gives 3.
    /// </summary>
    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) ? i + 2 : i + 1;

    private void DeleteSelection()
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        Replace(a, b, "");
        _caret = _anchor = a;
    }

    /// <summary>Inserts text at the caret (replacing the selection), filtered and cut to the limit.</summary>
    private void Insert(string s)
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        var accepted = new StringBuilder();
        var prefix = new StringBuilder(_text[..a]);
        foreach (var ch in s)
        {
            if (!Accept(ch, prefix.Length + accepted.Length, prefix)) continue;
            accepted.Append(ch);
        }
        string add = accepted.ToString();
        if (CharacterLimit > 0)
        {
            // The selection is about to go, so its length counts as free: limit 10, text length 8
            // and 3 selected leave room for 5.
            int room = CharacterLimit - (_text.Length - (b - a));
            if (room <= 0) return;
            if (add.Length > room) add = add[..room];
            // The cut above may fall inside a surrogate pair; a lone first half is dropped.
            if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        }
        // With nothing to add and nothing selected, it leaves without raising value-changed.
        if (add.Length == 0 && a == b) return;
        Replace(a, b, add);
        _caret = _anchor = a + add.Length;
        Changed();
    }

    /// <summary>
    /// Swaps the range from (included) to to (excluded) for the new text. It neither filters nor
    /// moves the caret; both are left to the caller.
    /// </summary>
    private void Replace(int from, int to, string with)
    {
        _text = _text[..from] + with + _text[to..];
        ShowText();
        OnValueChanged.Invoke(_text);
    }

    private TextSettings DisplaySettings(Text t) => new(t.Font, t.FontSize, t.Alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, t.LineSpacing);

    /// <summary>
    /// Gives the left edge of the shown line and the caret stops measured from it, the last stop
    /// being the line's width. Centring a text 80 wide in a rectangle 200 wide starts it 60 from
    /// the left.
    /// </summary>
    private (float StartX, List<float> Stops) LineStops(Text t, Rect rect)
    {
        string shown = t.TextValue;
        var stops = TextLayout.CaretStops(shown, t.Font, t.FontSize);
        float width = stops[^1];
        int col = (int)t.Alignment % 3;
        float start = MathF.Round(col == 0 ? rect.X : col == 1 ? rect.X + (rect.Width - width) / 2 : rect.XMax - width);
        return (start, stops);
    }

    /// <summary>Caret or selection box in the text's local space: (x0, x1, bottom, top).</summary>
    internal (float X0, float X1, float Bottom, float Top) CaretGeometry(Rect rect)
    {
        // Needs a text component; the caret graphic is only created when there is one.
        var t = _textComponent!;
        var (start, stops) = LineStops(t, rect);
        float X(int index) => start + stops[Math.Clamp(RuneIndex(index), 0, stops.Count - 1)];
        float lineH = TextLayout.LineAdvance(DisplaySettings(t));
        int row = (int)t.Alignment / 3;
        float top = row == 0 ? rect.YMax : row == 1 ? rect.Y + (rect.Height + lineH) / 2 : rect.Y + lineH;
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        return a == b ? (X(_caret), X(_caret), top - lineH, top) : (X(a), X(b), top - lineH, top);
    }

    private int RuneIndex(int utf16Index)
    {
        // The shown text may be asterisks; caret stops count characters, not UTF-16 units.
        int runes = 0;
        // Skipping low surrogates counts a pair once: in an emoji followed by "b", index 2 gives
        // 1.
        for (int i = 0; i < utf16Index && i < _text.Length; i++) if (!char.IsLowSurrogate(_text[i])) runes++;
        return runes;
    }

    private int IndexAt(Vector2 screen)
    {
        var t = _textComponent;
        if (t is null) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t.RectTransform, screen, RectTransformUtility.EventCamera(t.Transform), out var local))
            return _text.Length;
        var (start, stops) = LineStops(t, t.RectTransform.Rect);
        // Picks the stop nearest to the pointer, the earlier one on a tie, so a press on the right
        // half of a character puts the caret after it.
        int best = 0;
        for (int i = 1; i < stops.Count; i++)
            if (MathF.Abs(start + stops[i] - local.X) < MathF.Abs(start + stops[best] - local.X)) best = i;
        // Back from characters to UTF-16 positions.
        int pos = 0, runes = 0;
        while (pos < _text.Length && runes < best) { pos = StepForward(pos); runes++; }
        return pos;
    }
}
