namespace Velko.UI;

/// <summary>
/// Sizes its rectangle to its content: the layout group on the same object (which calls it when it
/// rebuilds), or else the text of a label there (when the text or the settings changed).
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    private ContentSizeFitterMode _horizontal;
    private ContentSizeFitterMode _vertical;
    private int _textSignature;

    public ContentSizeFitterMode HorizontalFit
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            Dirty();
        }
    }

    public ContentSizeFitterMode VerticalFit
    {
        get => _vertical;
        set
        {
            _vertical = value;
            Dirty();
        }
    }

    /// <summary>Applies a preferred size to the axes this fitter controls.</summary>
    public void Fit(Vector2 preferred)
    {
        var rt = (RectTransform)Transform;
        Vector2 size = rt.SizeDelta;
        if (_horizontal == ContentSizeFitterMode.PreferredSize)
            size.X = preferred.X;
        if (_vertical == ContentSizeFitterMode.PreferredSize)
            size.Y = preferred.Y;
        if (!rt.SizeDelta.Equals(size))
            rt.SizeDelta = size;
    }

    protected override void OnEnable() => Dirty();

    protected override void LateUpdate()
    {
        if (GameObject.GetComponent<LayoutGroup>() is not null || GameObject.GetComponent<Text>() is not { } text)
            return;
        int signature = HashCode.Combine(text.Value, text.FontSize, _horizontal, _vertical);
        if (signature == _textSignature)
            return;
        _textSignature = signature;
        Fit(new Vector2(text.PreferredWidth, text.PreferredHeight));
    }

    private void Dirty()
    {
        _textSignature = 0;
        GameObject.GetComponent<LayoutGroup>()?.SetDirty();
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
