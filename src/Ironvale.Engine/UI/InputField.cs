/*
 * Edits one line of text by turning per-frame key state, pointer events and clipboard text into
 * changes of a string, a caret and an anchor. Selection or a press leads to ActivateInputField;
 * from then on OnUpdateSelected reads the keys, and typing, deleting, cutting and pasting all end
 * in Insert, while text set by code goes through SetText. Both paths store the new string, call
 * RefreshDisplay and then raise the value-changed event. UiTick places the caret and highlight
 * from the same indices and scrolls the text to follow. DeactivateInputField ends the edit and
 * raises OnEndEdit.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ironvale.Engine.Input;

namespace Ironvale.Engine.UI;

/// <summary>
/// Steers three things: which characters Accepts and Sanitize let through, whether Capitalise
/// alters inserted text, and whether DisplayText shows dots instead of the text.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, Password }

/// <summary>
/// A single-line text field. Selecting it (click, Tab or navigation) starts editing: typed characters
/// insert at the caret (replacing a selection), Backspace and Delete remove, arrows, Home and End move
/// (with Shift they select), Ctrl+A/C/X/V select all, copy, cut and paste. Return submits, Escape
/// restores the text it had when editing began. The character limit counts characters as the player
/// sees them (an accented letter is one) and is never exceeded, whether by typing, pasting or code.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, ISubmitHandler, ICancelHandler,
    IUpdateSelectedHandler, IMoveHandler
{
    /// <summary>Longest clipboard text looked at when pasting; the rest is dropped unread.</summary>
    const int MaxPaste = 4096;

    [SerializeField] string _text = "";
    [SerializeField] int _characterLimit;
    [SerializeField] Text? _textComponent;
    [SerializeField] Graphic? _placeholder;
    [SerializeField] ContentType _contentType;
    [SerializeField] Color _caretColor = Color.White;
    [SerializeField] Color _selectionColor = new(0.65f, 0.8f, 1f, 0.4f);
    [SerializeField] float _caretBlinkRate = 0.85f;
    [SerializeField] bool _readOnly;
    [SerializeField] UiEvent<string> _onValueChanged = new();
    [SerializeField] UiEvent<string> _onSubmit = new();
    [SerializeField] UiEvent<string> _onEndEdit = new();

    bool _focused;
    /// <summary>
    /// UTF-16 indices into _text, kept within 0 and its length because Insert and SelectedText
    /// slice with them. Either may be the larger; equal values mean nothing is selected.
    /// </summary>
    int _caret, _anchor;
    /// <summary>
    /// Snapshot taken in ActivateInputField, which OnCancel puts back.
    /// </summary>
    string _original = "";
    /// <summary>
    /// Seconds since the caret last moved or was edited; resetting it to 0 makes the caret show at
    /// once, since each blink starts with its visible part.
    /// </summary>
    float _blinkClock;
    /// <summary>
    /// How far the text is slid to the left, in canvas units.
    /// </summary>
    float _scrollX;
    Image? _caretImage, _selectionImage;
    /// <summary>
    /// The one key being timed for auto-repeat; 0 when there is none. Pressing another repeating
    /// key takes its place.
    /// </summary>
    int _repeatKey;
    float _repeatAt;

    public UiEvent<string> OnValueChanged => _onValueChanged ??= new();
    /// <summary>Return pressed while editing.</summary>
    public UiEvent<string> OnSubmit => _onSubmit ??= new();
    /// <summary>Editing ended by Return, Escape or leaving the field.</summary>
    public UiEvent<string> OnEndEdit => _onEndEdit ??= new();

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; RefreshDisplay(); } }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; RefreshDisplay(); } }
    public ContentType ContentType { get => _contentType; set { _contentType = value; RefreshDisplay(); } }
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }
    public Color SelectionColor { get => _selectionColor; set => _selectionColor = value; }
    /// <summary>Caret blinks per second (0: steady).</summary>
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = MathF.Max(0f, value); }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    /// <summary>Most characters the field holds; 0 means no limit. Lowering it cuts the current text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Passing the text through its own setter cuts it and raises the value-changed event;
            // text that already fits is left alone.
            if (_characterLimit > 0 && CountChars(_text) > _characterLimit) Text = _text;
        }
    }

    /// <summary>The text; setting it keeps to the content type and the limit and runs the value-changed handlers if it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string value, bool notify)
    {
        // Filtering comes before cutting so that dropped characters don't use up the limit:
        // "12a34" as an integer with a limit of 3 becomes "1234", then "123".
        var clean = Limit(Sanitize(value ?? "", _contentType), _characterLimit);
        if (clean == _text) { RefreshDisplay(); return; }
        _text = clean;
        // The new text may be shorter, and an index past its end would make the next slice throw.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        RefreshDisplay();
        if (notify && RawGameObject != null) OnValueChanged.InvokeFor(this, _text);
    }

    public bool IsFocused => _focused;
    /// <summary>
    /// Setting the caret also moves the anchor and so clears the selection. To select a range from
    /// code, set this first and SelectionAnchor afterwards.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>
    /// Editing counts as showing focus even where the base class would not show it.
    /// </summary>
    protected override bool ShowsFocus => _focused || base.ShowsFocus;

    protected override void Awake() => RefreshDisplay();

    // ---------- focus ----------

    public void ActivateInputField()
    {
        if (_focused || !IsInteractable()) return;
        // Set before SetSelected below, so that if selecting leads back here through OnSelect, the
        // second call returns at once.
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        // With the caret at the end and the anchor at 0, the whole text starts out selected and
        // the first typed character replaces it.
        _anchor = 0;
        _blinkClock = 0f;
        // Needed when editing is started from code; the present FocusVisible value is handed back
        // so that it stays as it was.
        if (World.Ui().Events.CurrentSelected != GameObject) World.Ui().Events.SetSelected(GameObject, World.Ui().Events.FocusVisible);
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event is raised, so an OnEndEdit handler sees the field as not
        // focused and can activate it again.
        _focused = false;
        _anchor = _caret;
        RefreshDisplay();
        OnEndEdit.InvokeFor(this, _text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _focused = false;
        // Both images hang under the text component's object rather than belonging to this
        // component, so they are switched off explicitly.
        if (_caretImage != null) _caretImage.Enabled = false;
        if (_selectionImage != null) _selectionImage.Enabled = false;
    }

    /// <summary>
    /// Only starts editing; Return during an edit is dealt with in OnUpdateSelected. The explicit
    /// form is needed because OnSubmit is already the name of the event property.
    /// </summary>
    void ISubmitHandler.OnSubmit()
    {
        if (!_focused) ActivateInputField();
    }

    public void OnCancel()
    {
        if (!_focused) return;
        // Restoring comes before deactivating, so OnEndEdit receives the restored text.
        // Value-changed handlers run too if the text differed.
        SetText(_original, notify: true);
        DeactivateInputField();
    }

    /// <summary>
    /// Only claims the key; the caret itself is moved in OnUpdateSelected.
    /// </summary>
    public void OnMove(MoveDirection dir, ref bool handled)
    {
        // Left and right move the caret while editing; up and down leave the field.
        if (_focused && dir is MoveDirection.Left or MoveDirection.Right) handled = true;
    }

    // ---------- pointer ----------

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        bool wasFocused = _focused;
        ActivateInputField();
        int at = IndexAtScreen(e.Position);
        bool shift = World.Input.GetKey(KeyCode.LeftShift) || World.Input.GetKey(KeyCode.RightShift);
        _caret = at;
        // Shift keeps the old anchor, so the click extends the selection. Without earlier focus
        // the anchor would merely be the 0 set by ActivateInputField, so the click places both
        // ends.
        if (!shift || !wasFocused) _anchor = at;
        _blinkClock = 0f;
    }

    public void OnPointerClick(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }

    /// <summary>
    /// Moves the caret alone; the anchor stays where the press put it, and the span between them is
    /// the selection.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        if (!_focused) return;
        _caret = IndexAtScreen(e.Position);
        _blinkClock = 0f;
    }

    /// <summary>
    /// Walks the shown text one visible character at a time, adding up widths from the rect's left
    /// edge, and picks the boundary nearest to the pointer. Without a text component or font it
    /// answers with the end of the text.
    /// </summary>
    int IndexAtScreen(Vector2 screen)
    {
        if (_textComponent == null) return _text.Length;
        var font = _textComponent.ResolvedFont;
        if (font == null) return _text.Length;
        // Screen pixels, to match the pointer position; UiTick measures the same text in canvas
        // units without PixelScale.
        float px = _textComponent.FontSize * _textComponent.PixelScale;
        var rect = _textComponent.ScreenRect();
        var shown = DisplayText();
        float x = screen.X - rect.XMin;
        float pen = 0f;
        for (int i = 0; i < shown.Length;)
        {
            int len = StringInfo.GetNextTextElementLength(shown, i);
            float w = font.MeasureWidth(shown.AsSpan(i, len), px);
            // The left half of a character maps before it, the right half after it. With widths of
            // 10, x = 14 gives index 1 (14 < 15) and x = 16 gives index 2.
            if (x < pen + w * 0.5f) return DisplayToText(i);
            pen += w;
            i += len;
        }
        return _text.Length;
    }

    // ---------- keyboard ----------

    public void OnUpdateSelected()
    {
        if (!_focused) return;
        var input = World.Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool alt = input.GetKey(KeyCode.LeftAlt);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);

        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // OnSubmit handlers run while the field is still focused; OnEndEdit follows. The
            // return keeps other keys of this frame from touching the text.
            OnSubmit.InvokeFor(this, _text);
            DeactivateInputField();
            return;
        }

        if (ctrl && !alt)
        {
            if (input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
            // Copy and cut do nothing in a password field, which keeps the hidden text off the
            // clipboard.
            if (input.GetKeyDown(KeyCode.C) && _contentType != ContentType.Password) World.Ui().Clipboard.SetText(SelectedText);
            if (input.GetKeyDown(KeyCode.X) && !_readOnly && _contentType != ContentType.Password)
            {
                World.Ui().Clipboard.SetText(SelectedText);
                // Inserting nothing deletes the selection.
                Insert("");
            }
            if (input.GetKeyDown(KeyCode.V) && !_readOnly) Paste(World.Ui().Clipboard.GetText());
        }
        else if (!_readOnly)
        {
            var typed = input.TypedCharacters;
            if (typed.Count > 0)
            {
                // All characters of the frame go in as one insertion, so value-changed handlers
                // run once rather than per character.
                var sb = new StringBuilder();
                foreach (var c in typed) if (!char.IsControl(c)) sb.Append(c);
                if (sb.Length > 0) Insert(sb.ToString());
            }
        }

        // Repeats is asked first because it also updates the repeat timer, whatever the read-only
        // state.
        if (Repeats(input, KeyCode.Backspace) && !_readOnly)
        {
            if (_caret != _anchor) Insert("");
            else if (_caret > 0) { _anchor = ctrl ? WordStart(_caret) : PreviousElement(_caret); Insert(""); }
        }
        if (Repeats(input, KeyCode.Delete) && !_readOnly)
        {
            if (_caret != _anchor) Insert("");
            else if (_caret < _text.Length) { _anchor = NextElement(_caret); Insert(""); }
        }
        if (Repeats(input, KeyCode.LeftArrow))
        {
            // Without Shift, an arrow on a selection only collapses it to the edge on that side:
            // caret 5 and anchor 2 both become 2.
            if (_caret != _anchor && !shift) _caret = _anchor = Math.Min(_caret, _anchor);
            else { _caret = ctrl ? WordStart(_caret) : PreviousElement(_caret); if (!shift) _anchor = _caret; }
            _blinkClock = 0f;
        }
        if (Repeats(input, KeyCode.RightArrow))
        {
            if (_caret != _anchor && !shift) _caret = _anchor = Math.Max(_caret, _anchor);
            else { _caret = ctrl ? WordEnd(_caret) : NextElement(_caret); if (!shift) _anchor = _caret; }
            _blinkClock = 0f;
        }
        if (input.GetKeyDown(KeyCode.Home)) { _caret = 0; if (!shift) _anchor = 0; }
        if (input.GetKeyDown(KeyCode.End)) { _caret = _text.Length; if (!shift) _anchor = _caret; }
    }

    /// <summary>Down this frame, or held long enough to repeat (real time).</summary>
    bool Repeats(InputState input, int key)
    {
        float now = World.Time.UnscaledTime;
        // The first repeat waits 0.45 s and later ones 0.035 s: a key pressed at 10.0 fires then,
        // from 10.45, and not again before 10.485. A call yields at most one repeat, so the frame
        // rate also caps the speed.
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + 0.45f; return true; }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt) { _repeatAt = now + 0.035f; return true; }
        if (_repeatKey == key && !input.GetKey(key)) _repeatKey = 0;
        return false;
    }

    /// <summary>Pastes clipboard text as one line: line breaks and tabs become spaces, other control characters go.</summary>
    public void Paste(string clipboard)
    {
        if (string.IsNullOrEmpty(clipboard)) return;
        if (clipboard.Length > MaxPaste) clipboard = clipboard[..MaxPaste];
        var sb = new StringBuilder(clipboard.Length);
        foreach (var c in clipboard)
        {
            // A break after a space adds nothing, so "a\r\nb" becomes "a b" with one space;
            // ordinary double spaces are kept.
            if (c is '\r' or '\n' or '\t') { if (sb.Length == 0 || sb[^1] != ' ') sb.Append(' '); }
            else if (!char.IsControl(c)) sb.Append(c);
        }
        Insert(sb.ToString());
    }

    /// <summary>Replaces the selection with <paramref name="s"/>, keeping to the content type and the limit.</summary>
    void Insert(string s)
    {
        // The caret may lie on either side of the anchor, so the range is put in order first.
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        string before = _text[..start], after = _text[end..];
        var accepted = new StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(s);
        // Selected text is about to go, so it doesn't count. With a limit of 5 and "bc" selected
        // in "abcd", room is 3, and inserting "wxyz" gives "awxyd".
        int room = _characterLimit > 0 ? _characterLimit - CountChars(before) - CountChars(after) : int.MaxValue;
        while (e.MoveNext() && room > 0)
        {
            var element = (string)e.Current;
            var candidate = before + accepted + element;
            // A refused character is skipped without using room and the rest are still tried:
            // "1a2" enters an integer field as "12".
            if (!Accepts(candidate, before.Length + accepted.Length, element)) continue;
            accepted.Append(element);
            room--;
        }
        // With a selection the method carries on even if nothing was accepted; deletion through
        // Insert("") depends on this.
        if (accepted.Length == 0 && start == end) return;
        var text = before + Capitalise(before, accepted.ToString()) + after;
        // Uses the length before capitalising, which holds because Capitalise swaps characters one
        // for one. Set before the event so handlers see a caret that fits the new text.
        _caret = _anchor = before.Length + accepted.Length;
        _blinkClock = 0f;
        if (text != _text)
        {
            _text = text;
            RefreshDisplay();
            OnValueChanged.InvokeFor(this, _text);
        }
    }

    /// <summary>
    /// In Name fields, raises each letter that follows a space or begins the text: "mary ann"
    /// becomes "Mary Ann", but "o'neil" only "O'neil". The last character before the insertion
    /// decides its first letter, so typing on within a word changes nothing.
    /// </summary>
    string Capitalise(string before, string inserted)
    {
        if (_contentType != ContentType.Name || inserted.Length == 0) return inserted;
        var chars = inserted.ToCharArray();
        char prev = before.Length > 0 ? before[^1] : ' ';
        for (int i = 0; i < chars.Length; i++)
        {
            if (prev == ' ' && char.IsLetter(chars[i])) chars[i] = char.ToUpperInvariant(chars[i]);
            prev = chars[i];
        }
        return new string(chars);
    }

    /// <summary>
    /// Judges an element by its first char, so combining marks follow their letter. The argument at
    /// is where the element would land in textSoFar.
    /// </summary>
    bool Accepts(string textSoFar, int at, string element)
    {
        char c = element[0];
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.Contains('-'));
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return at == 0 && !_text.Contains('-');
                // The index test catches a second dot within one insertion, the _text test one
                // already present. Pasting "1.2.3" into an empty field gives "1.23", as the second
                // dot lands at 3 while the first is at 1.
                return c == '.' && textSoFar.IndexOf('.') == at && !_text.Contains('.');
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            default:
                return !char.IsControl(c);
        }
    }

    /// <summary>
    /// Filter for text set by code. Each line break or tab becomes a space; number types then keep
    /// digits, a minus only in front and, for decimals, the first dot, so "1-2" becomes "12".
    /// </summary>
    static string Sanitize(string s, ContentType type)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is '\r' or '\n' or '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        if (type is ContentType.IntegerNumber or ContentType.DecimalNumber)
        {
            var n = new StringBuilder();
            bool dot = false;
            for (int i = 0; i < sb.Length; i++)
            {
                char c = sb[i];
                if (char.IsAsciiDigit(c) || (c == '-' && n.Length == 0) || (type == ContentType.DecimalNumber && c == '.' && !dot))
                {
                    if (c == '.') dot = true;
                    n.Append(c);
                }
            }
            return n.ToString();
        }
        return sb.ToString();
    }

    /// <summary>
    /// Counts text elements, not chars: "e" followed by a combining accent is 1.
    /// </summary>
    static int CountChars(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    static string Limit(string s, int limit)
    {
        if (limit <= 0 || CountChars(s) <= limit) return s;
        var info = new StringInfo(s);
        // Cuts between text elements, so a letter is not parted from its accent.
        return info.SubstringByTextElements(0, limit);
    }

    int NextElement(int i) => i >= _text.Length ? _text.Length : i + StringInfo.GetNextTextElementLength(_text, i);

    /// <summary>
    /// Walks from the start because element lengths can only be read forwards, so the cost grows
    /// with i. Returns the start of the element that reaches or spans i, and 0 for i = 0.
    /// </summary>
    int PreviousElement(int i)
    {
        int prev = 0;
        for (int k = 0; k < i;)
        {
            int len = StringInfo.GetNextTextElementLength(_text, k);
            if (k + len >= i) return k;
            prev = k;
            k += len;
        }
        return prev;
    }

    /// <summary>
    /// Steps back over spaces, then over the word before them: in "ab cd " index 6 goes to 5, then
    /// 3. Only a space separates words.
    /// </summary>
    int WordStart(int i)
    {
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    /// <summary>
    /// Steps over spaces, then to the end of the next word: in "ab cd" index 2 goes to 3, then 5.
    /// </summary>
    int WordEnd(int i)
    {
        while (i < _text.Length && _text[i] == ' ') i++;
        while (i < _text.Length && _text[i] != ' ') i++;
        return i;
    }

    // ---------- display ----------

    string DisplayText() => _contentType == ContentType.Password ? new string('•', CountChars(_text)) : _text;

    /// <summary>Maps an index in the shown text back to the real text (passwords show one dot per character).</summary>
    int DisplayToText(int displayIndex)
    {
        // Otherwise both texts are identical. For a password of "e" plus a combining accent plus
        // "x", two dots are shown and display index 1 maps to text index 2.
        if (_contentType != ContentType.Password) return displayIndex;
        int k = 0;
        for (int i = 0; i < displayIndex && k < _text.Length; i++) k = NextElement(k);
        return k;
    }

    /// <summary>
    /// The reverse of DisplayToText: counts the visible characters before the index, which is the
    /// number of dots drawn before the caret.
    /// </summary>
    int TextToDisplay(int textIndex)
    {
        if (_contentType != ContentType.Password) return textIndex;
        return CountChars(_text[..Math.Min(textIndex, _text.Length)]);
    }

    /// <summary>
    /// Must follow any change to the text, content type or either component, since nothing else
    /// pushes them to the screen.
    /// </summary>
    void RefreshDisplay()
    {
        if (_textComponent != null) _textComponent.Content = DisplayText();
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }

    internal override void UiTick(float dt)
    {
        base.UiTick(dt);
        _blinkClock += dt;
        if (_textComponent == null) return;
        var font = _textComponent.ResolvedFont;
        if (!_focused || font == null)
        {
            if (_caretImage != null) _caretImage.Enabled = false;
            if (_selectionImage != null) _selectionImage.Enabled = false;
            // Once editing ends the text slides back to show its beginning.
            if (!_focused && _scrollX != 0f) { _scrollX = 0f; ScrollText(); }
            return;
        }
        EnsureCaretGraphics();
        var shown = DisplayText();
        float px = _textComponent.FontSize;                          // canvas units: layout is unscaled here
        // Widths are measured on the shown text, so password positions must first be turned into
        // dot counts.
        int ci = TextToDisplay(_caret), ai = TextToDisplay(_anchor);
        float caretX = font.MeasureWidth(shown.AsSpan(0, ci), px);
        float anchorX = font.MeasureWidth(shown.AsSpan(0, ai), px);
        // Keep the caret inside the visible width by sliding the text.
        var area = _textComponent.RectTransform.ParentRectTransform?.Size.X ?? _textComponent.RectTransform.Size.X;
        // The 2 units leave space for the caret's own width: with an area of 100 and caretX at
        // 150, the scroll becomes 52 and the caret sits at 98.
        if (caretX - _scrollX > area - 2f) _scrollX = caretX - area + 2f;
        if (caretX - _scrollX < 0f) _scrollX = caretX;
        if (_scrollX < 0f) _scrollX = 0f;
        ScrollText();
        float line = font.LineHeight(px);
        // The phase runs from 0 to 2 once per blink and the caret shows below 1.2, so for 60% of
        // the time: at 0.85 blinks per second, about 0.71 s of each 1.18 s.
        bool blinkOn = _caretBlinkRate <= 0f || (_blinkClock * _caretBlinkRate * 2f) % 2f < 1.2f;
        _caretImage!.Enabled = blinkOn && _caret == _anchor;
        _caretImage.Color = _caretColor;
        // caretX is used without subtracting the scroll, because the image is a child of the text
        // component and slides along with it.
        _caretImage.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(caretX, 0), new Vector2(2f, line));
        bool hasSelection = _caret != _anchor;
        _selectionImage!.Enabled = hasSelection;
        if (hasSelection)
        {
            float x0 = MathF.Min(caretX, anchorX), x1 = MathF.Max(caretX, anchorX);
            _selectionImage.Color = _selectionColor;
            // Pivots on its left edge, so the width reaches rightwards from x0 whichever way the
            // selection was made.
            _selectionImage.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x0, 0), new Vector2(x1 - x0, line));
        }
    }

    /// <summary>
    /// Gives both horizontal offsets the same value, which moves the rect without altering its
    /// width. Other X offsets set on the text component are overwritten here.
    /// </summary>
    void ScrollText()
    {
        if (_textComponent == null) return;
        var rt = _textComponent.RectTransform;
        rt.OffsetMin = new Vector2(-_scrollX, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(-_scrollX, rt.OffsetMax.Y);
    }

    /// <summary>
    /// Builds both images on first need and again if the caret was destroyed. Requires a text
    /// component, which UiTick has checked by then.
    /// </summary>
    void EnsureCaretGraphics()
    {
        if (_caretImage != null && !_caretImage.IsDestroyed) return;
        var parent = _textComponent!.Transform;
        _selectionImage = UiBuilder.CreateImage("Selection", parent, null, _selectionColor);
        // The images lie over the text, so they must not catch the clicks and drags meant for the
        // field.
        _selectionImage.RaycastTarget = false;
        _caretImage = UiBuilder.CreateImage("Caret", parent, null, _caretColor);
        _caretImage.RaycastTarget = false;
        // Draw the selection under the glyphs: the text is its parent, so it draws first; keep caret last.
        _selectionImage.Transform.SetAsFirstSibling();
    }
}
