using Velko.UI;

namespace Velko.Skeleton;

/// <summary>
/// Shows a skeleton in a UI canvas: one image per slot, kept as child objects in slot order (so they draw
/// in that order) and placed from the posed bones every frame. The skeleton's origin is this node's pivot.
/// </summary>
public sealed class SkeletonGraphic : Behaviour
{
    private readonly List<Image> _images = new();
    private Skeleton? _skeleton;
    private AnimationState? _state;

    /// <summary>The skeleton asset; set in templates by path or by code before the first frame.</summary>
    public SkeletonData? SkeletonData { get; set; }

    /// <summary>Animation started on track 0 when the component wakes; empty for none.</summary>
    public string StartingAnimation { get; set; } = "";

    public bool StartingLoop { get; set; } = true;

    /// <summary>Speed of this skeleton's animations.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Tint over every slot's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The posed skeleton (made on first use).</summary>
    public Skeleton Skeleton => _skeleton ?? Initialize().Skeleton;

    /// <summary>The animation state whose start, complete and end events scripts can listen to.</summary>
    public AnimationState AnimationState => _state ?? Initialize().State;

    protected override void Awake()
    {
        if (SkeletonData is null)
            return;
        Initialize();
        if (StartingAnimation.Length > 0)
            _state!.SetAnimation(0, StartingAnimation, StartingLoop);
        Refresh();
    }

    protected override void Update()
    {
        if (_state is null)
            return;
        _state.Update(Time.DeltaTime * TimeScale);
        Refresh();
    }

    /// <summary>Poses the skeleton from the animation state and moves the slot images to match.</summary>
    public void Refresh()
    {
        if (_state is null || _skeleton is null)
            return;
        _state.Apply(_skeleton);
        for (int i = 0; i < _skeleton.Slots.Count; i++)
            Place(_skeleton.Slots[i], _images[i]);
    }

    private (Skeleton Skeleton, AnimationState State) Initialize()
    {
        if (_skeleton is not null)
            return (_skeleton, _state!);
        SkeletonData data = SkeletonData ?? throw new InvalidOperationException(
            $"SkeletonGraphic on '{GameObject.Name}' has no SkeletonData: set it before using the skeleton.");
        _skeleton = new Skeleton(data);
        _state = new AnimationState(data);
        foreach (Slot slot in _skeleton.Slots)
        {
            var go = new GameObject(slot.Data.Name);
            go.Layer = GameObject.Layer;
            go.Transform.SetParent(Transform, worldPositionStays: false);
            Image image = go.AddComponent<Image>();
            image.RaycastTarget = false;
            _images.Add(image);
        }
        return (_skeleton, _state);
    }

    private void Place(Slot slot, Image image)
    {
        SkeletonAttachment? a = slot.CurrentAttachment;
        if (a is null)
        {
            image.Enabled = false;
            return;
        }
        image.Enabled = true;
        Bone bone = slot.Bone;
        Vector2 p = bone.LocalToWorld(a.X, a.Y);
        float scaleX = MathF.Sqrt(bone.A * bone.A + bone.C * bone.C);
        float det = bone.A * bone.D - bone.B * bone.C;
        float scaleY = scaleX > 0f ? det / scaleX : 0f;
        var rt = (RectTransform)image.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(a.Width, a.Height);
        rt.LocalPosition = new Vector3(p.X, p.Y, 0f);
        rt.LocalRotation = Quaternion.Euler(0f, 0f, bone.WorldRotation + a.Rotation);
        rt.LocalScale = new Vector3(scaleX, scaleY, 1f);
        if (!ReferenceEquals(image.Sprite, a.Sprite))
            image.Sprite = a.Sprite;
        image.Color = slot.Color * Color;
    }
}
