using System.Globalization;
using System.Text;

namespace Velko.UI;

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes typed characters (any Unicode text,
/// so what a desktop input method composes arrives whole), backspace and delete, arrows with shift for a
/// selection, home and end, ctrl+A/C/X/V (repeats of held keys count as presses), return to submit, escape to stop
/// editing, and tab or shift+tab to the next or previous field of its screen. <see cref="Text"/> is the value; the label
/// shows it (dots for a password) and the placeholder shows while it is empty. Main thread.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler
{
    /// <summary>What a password character is shown as.</summary>
    public const char PasswordChar = '•';

    private static InputField? _focusedField;
    private string _text = "";
    private int _caret;
    private int _anchor;
    private bool _focused;
    private Image? _caretImage;
    private Image? _selectionImage;
    private int _focusedFrame = -1;

    /// <summary>The label that shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most UTF-16 units the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputFieldContentType ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>Seconds per caret blink (on, then off).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Heard with the new value after every change made by typing, pasting or deleting.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Heard with the value when return is pressed.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Heard with the value when the field loses focus.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The value. Setting it trims to the limit and the content type, and does not raise <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = "";
            _text = Validate(value ?? "", 0, "");
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
            UpdateLabel();
        }
    }

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The selected text (empty when nothing is selected).</summary>
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>What the label shows for the value.</summary>
    public string DisplayText => ContentType == InputFieldContentType.Password ? new string(PasswordChar, _text.Length) : _text;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
            ActivateInputField();
    }

    /// <summary>Takes focus with the caret at the end; other fields lose it.</summary>
    public void ActivateInputField()
    {
        if (_focused)
            return;
        if (_focusedField is { IsAlive: true } other && !ReferenceEquals(other, this))
            other.DeactivateInputField();
        _focusedField = this;
        _focused = true;
        _caret = _anchor = _text.Length;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
            return;
        _focused = false;
        if (ReferenceEquals(_focusedField, this))
            _focusedField = null;
        _anchor = _caret;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    protected override void OnDisable() => DeactivateInputField();

    protected override void Start() => UpdateLabel();

    protected override void Update()
    {
        if (!_focused)
            return;
        // A field that took focus from the keyboard this frame leaves the frame's keys to the one that had it.
        if (_focusedFrame == Time.FrameCount)
        {
            UpdateCaret();
            return;
        }
        IReadOnlyList<InputEvent> events = Input.Events;
        bool leftShift = HeldBefore(events, KeyCode.LeftShift), rightShift = HeldBefore(events, KeyCode.RightShift);
        bool leftCtrl = HeldBefore(events, KeyCode.LeftControl), rightCtrl = HeldBefore(events, KeyCode.RightControl);
        bool shift = leftShift || rightShift, ctrl = leftCtrl || rightCtrl;
        string before = _text;
        // The frame's keys and text in the order they came: a fast typist's keys between two frames all count.
        foreach (InputEvent e in events)
        {
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
            {
                bool down = e.Kind == InputEventKind.KeyDown;
                switch (e.Key)
                {
                    case KeyCode.LeftShift: leftShift = down; break;
                    case KeyCode.RightShift: rightShift = down; break;
                    case KeyCode.LeftControl: leftCtrl = down; break;
                    case KeyCode.RightControl: rightCtrl = down; break;
                }
                shift = leftShift || rightShift;
                ctrl = leftCtrl || rightCtrl;
                if (down && !HandleKey(e.Key, shift, ctrl, before))
                    return;
            }
            else if (e.Kind == InputEventKind.Text && !ctrl)
                Insert(e.Text);
        }
        Changed(before);
        UpdateCaret();
    }

    /// <summary>One key press or repeat while focused; false when it ended the editing (the rest of the frame is not this field's).</summary>
    private bool HandleKey(KeyCode key, bool shift, bool ctrl, string before)
    {
        switch (key)
        {
            case KeyCode.A when ctrl:
                SelectAll();
                break;
            case KeyCode.C when ctrl:
                Copy();
                break;
            case KeyCode.X when ctrl:
                Copy();
                DeleteSelection();
                break;
            case KeyCode.V when ctrl:
                Insert(Clipboard.Text);
                break;
            case KeyCode.Backspace:
                if (!DeleteSelection() && _caret > 0)
                    RemoveRange(PreviousBoundary(_caret), _caret);
                break;
            case KeyCode.Delete:
                if (!DeleteSelection() && _caret < _text.Length)
                    RemoveRange(_caret, NextBoundary(_caret));
                break;
            case KeyCode.LeftArrow:
                MoveCaret(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : PreviousBoundary(_caret), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : NextBoundary(_caret), shift);
                break;
            case KeyCode.Home:
                MoveCaret(0, shift);
                break;
            case KeyCode.End:
                MoveCaret(_text.Length, shift);
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                Changed(before);
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return false;
            case KeyCode.Escape:
                Changed(before);
                DeactivateInputField();
                return false;
            case KeyCode.Tab:
                Changed(before);
                if (Neighbour(shift ? -1 : 1) is { } next)
                {
                    DeactivateInputField();
                    next.ActivateInputField();
                    next._focusedFrame = Time.FrameCount;
                    return false;
                }
                break;
        }
        return true;
    }

    /// <summary>Raises <see cref="OnValueChanged"/> once for what changed since <paramref name="before"/>.</summary>
    private void Changed(string before)
    {
        if (string.Equals(before, _text, StringComparison.Ordinal))
            return;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The next (or previous) field of this field's screen, in hierarchy order, wrapping around; null when it is
    /// the only one. The screen is the root's child that holds this field (the root when the field is its child).
    /// </summary>
    private InputField? Neighbour(int step)
    {
        Transform screen = Transform.Parent ?? Transform;
        while (screen.Parent is { } parent && parent.Parent is not null)
            screen = parent;
        var fields = screen.GameObject.GetComponentsInChildren<InputField>()
            .Where(static f => f.IsActiveAndEnabled && f.Interactable).ToList();
        int at = fields.IndexOf(this);
        if (at < 0 || fields.Count < 2)
            return null;
        return fields[(at + step + fields.Count) % fields.Count];
    }

    /// <summary>Whether the key was held before this frame's events.</summary>
    private static bool HeldBefore(IReadOnlyList<InputEvent> events, KeyCode key)
    {
        foreach (InputEvent e in events)
        {
            if (e.Key != key || e.Repeat)
                continue;
            if (e.Kind == InputEventKind.KeyDown)
                return false;
            if (e.Kind == InputEventKind.KeyUp)
                return true;
        }
        return Input.GetKey(key);
    }

    private void Copy()
    {
        // A password is not handed to other programs.
        if (ContentType != InputFieldContentType.Password && _caret != _anchor)
            Clipboard.Text = SelectedText;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend)
            _anchor = _caret;
    }

    private bool DeleteSelection()
    {
        if (_caret == _anchor)
            return false;
        RemoveRange(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));
        return true;
    }

    private void RemoveRange(int from, int to)
    {
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
    }

    /// <summary>Inserts typed or pasted text at the caret, replacing the selection, within the limit and the content type.</summary>
    private void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed))
            return;
        var clean = new StringBuilder(typed.Length);
        foreach (Rune r in typed.EnumerateRunes())
        {
            // Control characters (newlines, tabs, backspace) come as keys, not as text.
            if (!Rune.IsControl(r))
                clean.Append(r.ToString());
        }
        if (clean.Length == 0)
            return;
        DeleteSelection();
        string head = _text[.._caret], tail = _text[_caret..];
        string accepted = Validate(clean.ToString(), head.Length, head);
        if (CharacterLimit > 0)
            accepted = Cut(accepted, CharacterLimit - head.Length - tail.Length);
        _text = head + accepted + tail;
        _caret = _anchor = head.Length + accepted.Length;
    }

    /// <summary>The part of <paramref name="s"/>, inserted at <paramref name="at"/> after <paramref name="head"/>, that the content type allows.</summary>
    private string Validate(string s, int at, string head)
    {
        if (ContentType != InputFieldContentType.IntegerNumber)
            return CharacterLimit > 0 && at == 0 && head.Length == 0 ? Cut(s, CharacterLimit) : s;
        var sb = new StringBuilder();
        bool hasMinus = head.Contains('-') || _text.Contains('-');
        foreach (char c in s)
        {
            int pos = at + sb.Length;
            if (c is >= '0' and <= '9')
                sb.Append(c);
            else if (c == '-' && pos == 0 && !hasMinus)
            {
                sb.Append(c);
                hasMinus = true;
            }
        }
        string result = sb.ToString();
        return CharacterLimit > 0 && at == 0 && head.Length == 0 ? Cut(result, CharacterLimit) : result;
    }

    /// <summary>At most <paramref name="room"/> units of <paramref name="s"/>, never splitting a surrogate pair.</summary>
    private static string Cut(string s, int room)
    {
        if (room <= 0)
            return "";
        if (s.Length <= room)
            return s;
        if (char.IsHighSurrogate(s[room - 1]))
            room--;
        return s[..room];
    }

    private int PreviousBoundary(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int NextBoundary(int i) => i + 2 <= _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private void UpdateLabel()
    {
        if (TextComponent is not null)
            TextComponent.Value = DisplayText;
        if (Placeholder is not null)
            Placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    /// <summary>Places the caret bar and the selection box after the label's text, left-aligned.</summary>
    private void UpdateCaret()
    {
        if (TextComponent is null)
            return;
        _caretImage ??= MakeBar("Caret", CaretColor);
        _selectionImage ??= MakeBar("Selection", SelectionColor);
        bool blinkOn = CaretBlinkRate <= 0f || (Time.UnscaledTime % CaretBlinkRate) < CaretBlinkRate * 0.5f;
        string shown = DisplayText;
        RectTransform label = TextComponent.RectTransform;
        float x0 = XAt(shown, _caret, label), x1 = XAt(shown, _anchor, label);
        float height = Math.Max(TextComponent.FontSize * 1.1f, 4f);
        Place(_caretImage, label, x0, 2f, height);
        Place(_selectionImage, label, Math.Min(x0, x1), Math.Abs(x0 - x1), height);
        _caretImage.GameObject.SetActive(_focused && blinkOn && _caret == _anchor);
        _selectionImage.GameObject.SetActive(_focused && _caret != _anchor);
    }

    private float XAt(string shown, int index, RectTransform label) =>
        new TextGenerator().GetPreferredWidth(shown[..Math.Min(index, shown.Length)], TextComponent!.GetGenerationSettings(label.Rect.Size));

    private Image MakeBar(string name, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(TextComponent!.Transform, false);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        go.SetActive(false);
        return image;
    }

    private static void Place(Image bar, RectTransform label, float x, float width, float height)
    {
        RectTransform rt = bar.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, 0f);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"InputField '{Name}' ({_text.Length} units)");
}
