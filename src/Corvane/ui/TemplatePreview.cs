using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane;

/// <summary>
/// ./corvane preview: one template of a hall's source folder alone on the hall's canvas, placed as
/// <see cref="ResMgr.LoadPrefab"/> places a screen, and built again whenever the template or a
/// template it nests is saved. A save the check finds fault with keeps the last good build and
/// shows the check's lines in a banner until a good save. F2 outlines every rect of the build and
/// names the one under the mouse by its path. Main thread.
/// </summary>
public sealed class TemplatePreview : Behaviour
{
    /// <summary>Seconds of the engine's clock between looks at the files; a save is built at the next look that finds it settled.</summary>
    public const float PollSeconds = 0.25f;

    /// <summary>The key that turns the outlines on and off (F1 is the console's).</summary>
    public const KeyCode OutlineKey = KeyCode.F2;

    /// <summary>The hall's canvas: the reference size and width-or-height match of the hall's ui.canvas.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    private const float MatchWidthOrHeight = 0.5f;

    private readonly Dictionary<string, (DateTime Written, long Length)> _stamps = new(StringComparer.Ordinal);
    private readonly List<Image[]> _outlines = [];
    private readonly Vector3[] _corners = new Vector3[4];
    private Canvas? _canvas;
    private Canvas? _overlay;
    private Image? _backdrop;
    private float _nextPoll;
    private bool _changeSeen;
    private string? _hovered;

    /// <summary>The hall source folder.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The template shown, relative to <see cref="Folder"/> ("UI/Lobby.prefab.json").</summary>
    public string Template { get; private set; } = "";

    /// <summary>The asset path prefix of the folder's files.</summary>
    public string Prefix { get; private set; } = "Assets/Bundles/Hall";

    /// <summary>The build on screen (the last good one), or null before the first.</summary>
    public GameObject? Built { get; private set; }

    /// <summary>How many builds went through.</summary>
    public int Builds { get; private set; }

    /// <summary>The check's lines for the last save, shown in a banner; null when it was good.</summary>
    public IReadOnlyList<string>? Problems { get; private set; }

    /// <summary>Whether the rect outlines are shown.</summary>
    public bool Outlines { get; set; }

    /// <summary>The path of the rect under the mouse while the outlines are shown, else null.</summary>
    public string? Hovered => _hovered;

    /// <summary>Shows <paramref name="template"/> (relative to <paramref name="folder"/>, whose files are assets below <paramref name="prefix"/>).</summary>
    public void Show(string folder, string template, string prefix = "Assets/Bundles/Hall")
    {
        Folder = Path.GetFullPath(folder);
        Template = template.Replace('\\', '/');
        Prefix = prefix.TrimEnd('/');
        if (!File.Exists(Path.Combine(Folder, Template)))
            throw new FileNotFoundException($"preview: no template {Template} in {Folder}");
        Rebuild();
    }

    protected override void Awake()
    {
        _canvas = NewCanvas("PreviewCanvas", 0);
        _canvas.ReferenceResolution = ReferenceResolution;
        _canvas.MatchWidthOrHeight = MatchWidthOrHeight;
        _overlay = NewCanvas("PreviewOverlay", 2000);
        var go = new GameObject("Banner");
        RectTransform rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(_overlay.Transform, false);
        _backdrop = go.AddComponent<Image>();
        _backdrop.Color = new Color(0.35f, 0.05f, 0.05f, 0.9f);
        _backdrop.RaycastTarget = false;
        _backdrop.Enabled = false;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
    }

    private static Canvas NewCanvas(string name, int order)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(OutlineKey))
            Outlines = !Outlines;
        if (Template.Length > 0 && Time.UnscaledTime >= _nextPoll)
        {
            _nextPoll = Time.UnscaledTime + PollSeconds;
            // An editor saves in more than one write: build once the files look the same twice running.
            if (Changed())
                _changeSeen = true;
            else if (_changeSeen)
            {
                _changeSeen = false;
                Rebuild();
            }
        }
        UpdateOutlines();
    }

    /// <summary>Checks the template and, when the check passes, builds it in place of the last build.</summary>
    public void Rebuild()
    {
        // Sprites and nested templates may have changed with it: the next load reads them again.
        foreach (string relative in _stamps.Keys)
            AssetSystem.Default.Unload(Prefix + "/" + relative);
        IReadOnlyList<TemplateProblem> problems = TemplateCheck.CheckFile(Folder, Template, Prefix);
        var reader = new TemplateReader(ReadSource);
        ObjectTree? tree = null;
        if (problems.Count == 0)
        {
            try
            {
                tree = reader.ReadFile(Prefix + "/" + Template);
            }
            catch (InvalidDataException e)
            {
                problems = [new TemplateProblem(Template, "", e.Message)];
            }
        }
        Watch(reader.Nested);
        if (tree is null)
        {
            Problems = [.. problems.Select(p => p.ToString())];
            EngineLog.Warning("preview: " + Template + " kept its last good build:\n" + string.Join("\n", Problems));
            return;
        }
        GameObject built;
        try
        {
            built = ObjectTreeBuilder.Build(tree, new FolderSource(this), _canvas!.Transform);
        }
        catch (InvalidDataException e)
        {
            Problems = [e.Message];
            EngineLog.Warning("preview: " + Template + " kept its last good build:\n" + e.Message);
            return;
        }
        if (Built is not null)
            DestroyImmediate(Built);
        // As the hall's ui.load places a screen: stretched over its parent, at unit scale.
        built.Transform.LocalScale = Vector3.One;
        built.Transform.LocalPosition = Vector3.Zero;
        if (built.Transform is RectTransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        built.SetActive(true);
        Built = built;
        Problems = null;
        Builds++;
        EngineLog.Info($"preview: built {Template} ({Builds})");
    }

    private byte[]? ReadSource(string assetPath)
    {
        string? relative = RelativeOf(assetPath);
        string? file = relative is null ? null : Path.Combine(Folder, relative);
        return file is not null && File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    private string? RelativeOf(string assetPath)
    {
        if (assetPath.StartsWith(Prefix + "/", StringComparison.Ordinal))
            return assetPath[(Prefix.Length + 1)..];
        // A short name: a file name unique in the folder, with or without its suffix.
        string[] found = [.. Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f).Equals(assetPath, StringComparison.OrdinalIgnoreCase)
                || AssetKinds.StripExtension(Path.GetFileName(f)).Equals(assetPath, StringComparison.OrdinalIgnoreCase))];
        return found.Length == 1 ? Path.GetRelativePath(Folder, found[0]).Replace('\\', '/') : null;
    }

    // The template and every template it nests are looked at for saves.
    private void Watch(IEnumerable<string> nested)
    {
        _stamps.Clear();
        foreach (string relative in nested.Select(RelativeOf).OfType<string>().Prepend(Template).Distinct())
            _stamps[relative] = Stamp(relative);
    }

    private bool Changed()
    {
        bool changed = false;
        foreach (string relative in _stamps.Keys.ToArray())
        {
            (DateTime, long) now = Stamp(relative);
            if (now != _stamps[relative])
            {
                _stamps[relative] = now;
                changed = true;
            }
        }
        return changed;
    }

    private (DateTime, long) Stamp(string relative)
    {
        var info = new FileInfo(Path.Combine(Folder, relative));
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }

    private void UpdateOutlines()
    {
        var rects = new List<RectTransform>();
        if (Outlines && Built is not null)
        {
            // Fitted to the screen now, as the frame's drawing would, so the rects are measured where they are drawn.
            _canvas!.Refresh();
            _overlay!.Refresh();
            Collect(Built.Transform, rects);
        }
        while (_outlines.Count < rects.Count)
            _outlines.Add(NewOutline());
        _hovered = null;
        float smallest = float.MaxValue;
        Vector3 mouse = Input.MousePosition;
        for (int i = 0; i < _outlines.Count; i++)
        {
            Image[] edges = _outlines[i];
            foreach (Image edge in edges)
                edge.GameObject.SetActive(i < rects.Count);
            if (i >= rects.Count)
                continue;
            rects[i].GetWorldCorners(_corners);
            Vector2 min = new(_corners[0].X, _corners[0].Y), max = new(_corners[2].X, _corners[2].Y);
            Place(edges[0], min, new Vector2(min.X + 1, max.Y));
            Place(edges[1], new Vector2(max.X - 1, min.Y), max);
            Place(edges[2], min, new Vector2(max.X, min.Y + 1));
            Place(edges[3], new Vector2(min.X, max.Y - 1), max);
            bool inside = mouse.X >= min.X && mouse.X <= max.X && mouse.Y >= min.Y && mouse.Y <= max.Y;
            float area = (max.X - min.X) * (max.Y - min.Y);
            if (inside && area < smallest)
            {
                smallest = area;
                _hovered = PathOf(rects[i]);
            }
        }
        for (int i = 0; i < rects.Count; i++)
        {
            bool hot = _hovered is not null && PathOf(rects[i]) == _hovered;
            foreach (Image edge in _outlines[i])
                edge.Color = hot ? new Color(1f, 0.85f, 0.2f, 1f) : new Color(0.3f, 0.9f, 1f, 0.8f);
        }
    }

    private static void Collect(Transform t, List<RectTransform> into)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        if (t is RectTransform r)
            into.Add(r);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), into);
    }

    private string PathOf(Transform t)
    {
        var names = new List<string>();
        for (Transform? at = t; at is not null && at != Built?.Transform.Parent; at = at.Parent)
            names.Insert(0, at.GameObject.Name);
        return string.Join("/", names);
    }

    // One pixel wide along each side, each edge its own object on the unscaled overlay.
    private Image[] NewOutline()
    {
        var edges = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var edge = new GameObject("Outline");
            RectTransform rt = edge.AddComponent<RectTransform>();
            edge.Transform.SetParent(_overlay!.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            edges[i] = edge.AddComponent<Image>();
            edges[i].RaycastTarget = false;
        }
        return edges;
    }

    // Puts an edge on a world rectangle: sized, then moved by what its corner is off by.
    private void Place(Image edge, Vector2 min, Vector2 max)
    {
        RectTransform rt = edge.RectTransform;
        rt.SizeDelta = max - min;
        rt.GetWorldCorners(_corners);
        rt.AnchoredPosition += min - new Vector2(_corners[0].X, _corners[0].Y);
    }

    protected override void OnGUI()
    {
        IReadOnlyList<string>? problems = Problems;
        if (_backdrop is not null)
            _backdrop.Enabled = problems is not null;
        if (problems is not null)
        {
            string[] lines = [.. problems.Take(8)];
            float height = 12 + 24 + lines.Length * 22;
            _backdrop!.RectTransform.SizeDelta = new Vector2(0, height);
            Gui.FontSize = 16;
            Gui.Color = new Color(1f, 0.75f, 0.7f);
            Gui.Label(new Rect(20, 6, Screen.Width - 40, 24),
                Built is null ? "The template has problems: fix them and save again." : "Save refused: the last good build stays. Fix these and save again.");
            Gui.Color = Color.White;
            for (int i = 0; i < lines.Length; i++)
                Gui.Label(new Rect(20, 32 + i * 22, Screen.Width - 40, 22), lines[i]);
        }
        if (_hovered is not null)
        {
            Vector3 mouse = Input.MousePosition;
            Gui.FontSize = 16;
            Gui.Color = new Color(1f, 0.85f, 0.2f);
            Gui.Label(new Rect(mouse.X + 14, Screen.Height - mouse.Y + 10, 600, 22), _hovered);
            Gui.Color = Color.White;
        }
        else if (Outlines)
        {
            Gui.FontSize = 14;
            Gui.Label(new Rect(10, Screen.Height - 24, 600, 20), $"{Template}: outlines on ({OutlineKey} hides them)");
        }
    }

    /// <summary>What the builder loads sprites, fonts and nested templates from: the folder, through the asset system.</summary>
    private sealed class FolderSource(TemplatePreview preview) : IAssetSource
    {
        public byte[]? TryReadBytes(string assetPath) => preview.ReadSource(assetPath);

        public object? LoadAsset(string assetPath, Type type) => AssetSystem.Default.LoadAsset(assetPath, type)?.Asset;
    }
}
