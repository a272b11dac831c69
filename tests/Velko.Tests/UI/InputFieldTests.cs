/*
 * Drives a text input field through simulated mouse, key and text input on a headless player, and
 * checks what it stores, shows and reports. xUnit creates a new instance for each test, so the
 * constructor builds a fresh player, canvas and field, and Dispose ends that player. Simulated
 * input takes effect when a frame is stepped: Key and Type step for the caller, while tests that
 * set input directly must call Frame themselves. The listeners added in the constructor fill
 * _changes and _submits, which the tests compare with the expected events.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _placeholder;
    /// <summary>
    /// Gets one entry per reported change, in order, so a test can check the intermediate texts as
    /// well as the final one.
    /// </summary>
    private readonly List<string> _changes = new();
    private readonly List<string> _submits = new();

    public InputFieldTests()
    {
        // The click test relies on this size: the 300x40 field sits in the middle of the 800x600
        // screen, at (400, 300).
        Screen.SetSize(800, 600);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Field");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(300, 40);
        _field = go.AddComponent<InputField>();
        _label = Child("Text");
        _placeholder = Child("Placeholder");
        _placeholder.Value = "Enter a name";
        _field.TextComponent = _label;
        _field.Placeholder = _placeholder;
        _field.OnValueChanged.AddListener(_changes.Add);
        _field.OnSubmit.AddListener(_submits.Add);
        Frame();

        // Captures go, so each text lands under the field; it plays no part until assigned to
        // TextComponent or Placeholder.
        Text Child(string name)
        {
            var c = new GameObject(name);
            c.Transform.SetParent(go.Transform, false);
            var t = c.AddComponent<Text>();
            t.RectTransform.SizeDelta = new Vector2(280, 30);
            return t;
        }
    }

    public void Dispose()
    {
        _player.Dispose();
    }

    private void Frame() => _player.Step(1.0 / 60);

    /// <summary>
    /// Sets the modifiers before the key, so the frame that handles the press already sees the
    /// combination. Everything is then released and a second frame run, so that no key is still
    /// held when the next call begins.
    /// </summary>
    private void Key(KeyCode key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Velko.Input.SetKey(KeyCode.LeftControl, true);
        if (shift) Velko.Input.SetKey(KeyCode.LeftShift, true);
        Velko.Input.SetKey(key, true);
        Frame();
        Velko.Input.SetKey(key, false);
        Velko.Input.SetKey(KeyCode.LeftControl, false);
        Velko.Input.SetKey(KeyCode.LeftShift, false);
        Frame();
    }

    private void Type(string text)
    {
        Velko.Input.AddText(text);
        Frame();
    }

    /// <summary>
    /// The caret decides each edit: after the left arrow it stands before 界, so backspace takes 世
    /// and delete takes 界. Caret moves, selecting and copying report no change, which is why
    /// _changes ends with four entries.
    /// </summary>
    [Fact]
    public void A_click_focuses_and_chinese_text_is_typed_edited_pasted_and_submitted()
    {
        Assert.True(_placeholder.Enabled);
        Velko.Input.SetMouseState(new Vector2(400, 300), 1);
        Velko.Input.SetMouseState(new Vector2(400, 300), 0);
        Frame();
        Frame();
        Assert.True(_field.IsFocused);

        Type("你好世界");
        Assert.Equal("你好世界", _label.Value);
        Assert.False(_placeholder.Enabled);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.Backspace);           // removes 世
        Key(KeyCode.Delete);              // removes 界
        Assert.Equal("你好", _field.Text);
        Key(KeyCode.Home);
        Key(KeyCode.RightArrow, shift: true);
        Assert.Equal("你", _field.SelectedText);
        Key(KeyCode.C, ctrl: true);
        // End drops the selection and moves the caret behind 好; pasting with 你 still selected
        // would replace it instead of appending.
        Key(KeyCode.End);
        Key(KeyCode.V, ctrl: true);
        Assert.Equal("你好你", _field.Text);
        Key(KeyCode.Return);

        Assert.Equal(new[] { "你好世界", "你好界", "你好", "你好你" }, _changes);
        Assert.Equal(new[] { "你好你" }, _submits);
        Assert.False(_field.IsFocused);
    }

    /// <summary>
    /// A limit of 0 means no limit, as the nine-character password shows. The integer type keeps a
    /// minus only at the front, so "-12a-3.4" becomes "-1234". With limit 2, "a" leaves room for
    /// one UTF-16 unit, but the emoji needs two and is dropped whole.
    /// </summary>
    [Theory]
    [InlineData(InputFieldContentType.Password, 0, "pa55 wörd", "pa55 wörd", "•••••••••")]
    [InlineData(InputFieldContentType.IntegerNumber, 0, "-12a-3.4", "-1234", "-1234")]
    [InlineData(InputFieldContentType.Standard, 4, "中文字符串", "中文字符", "中文字符")]
    [InlineData(InputFieldContentType.Standard, 2, "a😀", "a", "a")] // a surrogate pair is never split
    public void The_content_type_and_the_limit_decide_what_is_kept_and_shown(InputFieldContentType type, int limit, string typed,
        string value, string shown)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        _field.ActivateInputField();
        Type(typed);
        Assert.Equal(value, _field.Text);
        Assert.Equal(shown, _label.Value);
    }

    [Fact]
    public void A_password_is_not_copied_to_the_clipboard()
    {
        // A known value goes in first, so that a copy of either the secret or its bullets would
        // show as a difference.
        Clipboard.Text = "before";
        _field.ContentType = InputFieldContentType.Password;
        _field.ActivateInputField();
        Type("secret");
        Key(KeyCode.A, ctrl: true);
        Key(KeyCode.C, ctrl: true);
        Assert.Equal("before", Clipboard.Text);
    }

    [Fact]
    public void Keys_and_repeats_between_two_frames_each_count_in_the_order_they_came()
    {
        _field.ActivateInputField();
        // Twelve letters less ten backspaces leave "ab". Home and "x" give "xab" with the caret
        // after x, and the delete press and its repeat then remove a and b. Handling keys and text
        // in separate batches would give another result.
        Type("abcdefghijkl");
        // Ten quick presses and releases of backspace, then a held delete's press and two repeats, all before one frame.
        for (int i = 0; i < 10; i++)
        {
            Velko.Input.SetKey(KeyCode.Backspace, true);
            Velko.Input.SetKey(KeyCode.Backspace, false);
        }
        Velko.Input.SetKey(KeyCode.Home, true);
        Velko.Input.SetKey(KeyCode.Home, false);
        Velko.Input.AddText("x");
        _player.Input.Feed(InputEvent.KeyDown(KeyCode.Delete));
        _player.Input.Feed(InputEvent.KeyRepeat(KeyCode.Delete));
        Frame();
        Assert.Equal("x", _field.Text);
        Assert.Equal("x", _changes[^1]);

        Type("yz");
        _player.Input.Feed(InputEvent.KeyRepeat(KeyCode.Delete)); // still held: a repeat with nothing after the caret
        // The caret stands at the end of "xyz", so three repeats bring it to the start and "w"
        // lands in front.
        for (int i = 0; i < 3; i++)
            _player.Input.Feed(InputEvent.KeyRepeat(KeyCode.LeftArrow));
        Velko.Input.AddText("w");
        Frame();
        Assert.Equal("wxyz", _field.Text);
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_the_screens_fields_enter_submits_and_escape_ends_editing()
    {
        InputField second = SecondField("Second"), third = SecondField("Third");
        var ended = new List<string>();
        // Hears the first field only, and is compared right after the first Tab, before the focus
        // comes round to that field again.
        _field.OnEndEdit.AddListener(ended.Add);
        _field.ActivateInputField();
        Type("name");

        Key(KeyCode.Tab);
        Assert.True(second.IsFocused);
        Assert.Equal(["name"], ended);
        Type("pw");
        Key(KeyCode.Tab);
        Assert.True(third.IsFocused);
        Key(KeyCode.Tab);                      // wraps to the first
        Assert.True(_field.IsFocused);
        Key(KeyCode.Tab, shift: true);         // and back
        Assert.True(third.IsFocused);
        Key(KeyCode.Tab, shift: true);
        Assert.True(second.IsFocused);
        Assert.Equal("pw", second.Text);       // a tab is not typed

        var submitted = new List<string>();
        second.OnSubmit.AddListener(submitted.Add);
        Key(KeyCode.Return);
        Assert.Equal(["pw"], submitted);
        Assert.False(second.IsFocused);

        third.ActivateInputField();
        Key(KeyCode.Escape);
        Assert.False(third.IsFocused);
        // _submits listens to the first field, which was left by Tab and Shift+Tab, so an empty
        // list shows that moving on ends the edit without submitting.
        Assert.Empty(_submits);

        // Adds a sibling of the first field under the same canvas. Tab order in this test follows
        // the order of these calls.
        InputField SecondField(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(_field.Transform.Parent, false);
            go.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(300, 40);
            var field = go.AddComponent<InputField>();
            Frame();
            return field;
        }
    }
}
