namespace Velko.UI;

/// <summary>
/// Controls the graphics below it as one: their alpha is multiplied by <see cref="Alpha"/> (nested groups
/// multiply), and with <see cref="BlocksRaycasts"/> off the pointer goes through them.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the controls below accept input (buttons read it).</summary>
    public bool Interactable { get; set; } = true;

    public bool IsRaycastLocationValid(Vector2 screenPoint) => BlocksRaycasts;

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Velko.UI.RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
