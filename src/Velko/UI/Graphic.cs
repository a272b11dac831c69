using System.Collections;

namespace Velko.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its vertex list (in its local space) when first
/// drawn, and again after <see cref="SetVerticesDirty"/> or a change of its rectangle; mesh modifiers on
/// the same object then rewrite it. <see cref="Color"/> is baked into the vertices; cross-fades change a
/// separate tint that multiplies it at draw time, so fading costs no rebuild.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<IMeshModifier> _modifiers = new();
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _dirty = true;
    private Rect _builtRect;
    private Coroutine? _fade;
    private VertexHelper? _helper;

    /// <summary>The colour baked into the vertices.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The texture the vertices sample; plain white for untextured graphics.</summary>
    public virtual Texture2D MainTexture => Texture2D.White;

    public Material? Material { get; set; }

    /// <summary>The tint that cross-fades animate, multiplied with the vertex colours when drawn.</summary>
    public Color CanvasRendererColor => _tint;

    /// <summary>The root canvas this graphic draws on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } c)
                    found = c;
            }
            return found;
        }
    }

    /// <summary>Screen clip rectangle from the masks above this graphic at the last draw; null when unclipped.</summary>
    internal Rect? ClipRect { get; set; }

    /// <summary>The sprite mask above this graphic at the last draw (<see cref="Mask"/>); null when unmasked.</summary>
    internal DrawMask? MaskShape { get; set; }

    /// <summary>Whether this graphic is a mask's shape that is not shown (it still takes clicks).</summary>
    internal bool HiddenByMask { get; set; }

    /// <summary>Product of the canvas groups' alphas above this graphic at the last draw.</summary>
    internal float GroupAlpha { get; set; } = 1f;

    /// <summary>Asks for the vertex list to be built again before the next draw.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>The vertex list, rebuilt first when something changed.</summary>
    public IReadOnlyList<UIVertex> Vertices
    {
        get
        {
            EnsureVertices();
            return _vertices;
        }
    }

    internal List<UIVertex> VertexList
    {
        get
        {
            EnsureVertices();
            return _vertices;
        }
    }

    /// <summary>Rebuilds now: <see cref="OnPopulateMesh"/>, then every enabled mesh modifier on the object.</summary>
    public void Rebuild()
    {
        _dirty = false;
        _builtRect = RectTransform.Rect;
        VertexHelper helper = _helper ??= new VertexHelper(_vertices);
        helper.Clear();
        OnPopulateMesh(helper);
        // A modifier may add or remove components; walk a snapshot.
        foreach (Component c in GameObject.ComponentList)
        {
            if (c is IMeshModifier m && c is not Behaviour { IsActiveAndEnabled: false })
                _modifiers.Add(m);
        }
        foreach (IMeshModifier m in _modifiers)
            m.ModifyMesh(helper);
        _modifiers.Clear();
    }

    /// <summary>Fills the vertex list; the base draws the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.AddRect(RectTransform.Rect, new Rect(0, 0, 1, 1), _color);
    }

    /// <summary>Whether a screen point hits this graphic: active, a raycast target, inside its rectangle and mask, and accepted by every hit filter up to the canvas.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled || !RaycastTarget)
            return false;
        if (ClipRect is Rect clip && !clip.Contains(screenPoint))
            return false;
        if (MaskShape is DrawMask mask && !mask.Contains(screenPoint))
            return false;
        if (!RectTransform.ContainsScreenPoint(screenPoint))
            return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.ComponentList)
            {
                if (c is ICanvasRaycastFilter filter && c is not Behaviour { IsActiveAndEnabled: false }
                    && !filter.IsRaycastLocationValid(screenPoint))
                    return false;
            }
            if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true })
                break;
        }
        return true;
    }

    /// <summary>Fades the tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds of game time (or real time).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        Color from = _tint;
        Color to = new(useRgb ? targetColor.R : from.R, useRgb ? targetColor.G : from.G, useRgb ? targetColor.B : from.B,
            useAlpha ? targetColor.A : from.A);
        StartFade(from, to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Color to = _tint;
        to.A = alpha;
        StartFade(_tint, to, duration, ignoreTimeScale);
    }

    /// <summary>Sets the tint at once, ending any fade.</summary>
    public void SetCanvasRendererColor(Color tint)
    {
        StopFade();
        _tint = tint;
    }

    private void StartFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        StopFade();
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            _tint = to;
            return;
        }
        _fade = StartCoroutine(Fade(from, to, duration, ignoreTimeScale));
    }

    private void StopFade()
    {
        if (_fade is not null)
        {
            StopCoroutine(_fade);
            _fade = null;
        }
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            _tint = Color.Lerp(from, to, elapsed / duration);
        }
        _tint = to;
        _fade = null;
    }

    private void EnsureVertices()
    {
        if (_dirty || RectTransform.Rect != _builtRect)
            Rebuild();
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Velko.UI.RectTransform)
            GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetVerticesDirty();
}
