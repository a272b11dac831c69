/*
 * Lets the user pick one media file from a folder, through a dialog built in code. Open scans the
 * folder once and hands a sorted list to the private constructor, which builds the dialog and
 * shows page 0. After that, clicks drive it: the paging buttons call ShowPage, which rebuilds the
 * tiles and decodes their thumbnails on the spot, while a tile or the cancel button ends in
 * Choose, which closes the dialog and then calls back. Whether the picker is open is read from the
 * life of its root object, not from a flag. Layout numbers are in the canvas's 1280x720 reference
 * units.
 */
using Velko;
using Velko.UI;

namespace Corvane.Player;

/// <summary>
/// The desktop's gallery: a dialog over everything that lists the image or video files of one folder,
/// images with thumbnails, a page at a time. Choosing a file or cancelling closes it and reports the
/// path (empty for cancel). Built from ordinary UI objects. Main thread.
/// </summary>
internal sealed class DesktopMediaPicker
{
    /// <summary>
    /// Tied to the tile layout in ShowPage, four columns by two rows; a larger value would put a
    /// third row over the buttons.
    /// </summary>
    public const int PageSize = 8;
    private const int ThumbnailSize = 150;
    // Bigger files are listed without a thumbnail: decoding them would stall the frame.
    private const long ThumbnailMaxBytes = 16 * 1024 * 1024;
    // 4096x4096: 64 MiB decoded, for a 150-pixel tile. The header says the size before decoding.
    private const long ThumbnailMaxPixels = 4096L * 4096;

    /// <summary>
    /// Entries keep their leading dot, as Path.GetExtension returns it; both lists are compared
    /// without regard to case, so ".JPG" matches.
    /// </summary>
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".gif", ".tga"];
    private static readonly string[] VideoExtensions = [".mp4", ".avi", ".mov", ".mkv", ".webm", ".3gp"];

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColor = new(0.16f, 0.18f, 0.26f);
    private static readonly Color TileColor = new(0.24f, 0.27f, 0.38f);
    private static readonly Color Ink = new(0.96f, 0.94f, 0.90f);
    private static readonly Color Gold = new(0.93f, 0.72f, 0.30f);

    private readonly Action<string> _chosen;
    private readonly GameObject _root;
    private readonly GameObject _grid;
    private readonly Text _pageLabel;
    /// <summary>
    /// Starts at -1, which is no page, so that the first ShowPage(0) is not skipped as already
    /// shown.
    /// </summary>
    private int _page = -1;

    private DesktopMediaPicker(string title, string folder, IReadOnlyList<string> files, Action<string> chosen)
    {
        Files = files;
        _chosen = chosen;
        _root = new GameObject("DesktopMediaPicker");
        var canvas = _root.AddComponent<Canvas>();
        canvas.SortingOrder = 5000;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;

        Image backdrop = Panel("Backdrop", _root, Backdrop);
        Stretch(backdrop.RectTransform);
        Image panel = Panel("Dialog", _root, PanelColor);
        Place(panel.RectTransform, 0.5f, 0.5f, 1000, 640, 0, 0);

        Place(Label("Title", panel.GameObject, title, 34, Gold).RectTransform, 0.5f, 1f, 960, 50, 0, -36);
        string where = files.Count == 0 ? "此文件夹中没有可选的文件：" + folder : folder + " · " + files.Count + " 个文件";
        Place(Label("Folder", panel.GameObject, where, 18, Ink).RectTransform, 0.5f, 1f, 960, 28, 0, -76);

        _grid = Child("Grid", panel.GameObject);
        // The grid covers the whole dialog, so tile positions count from the dialog's centre.
        Stretch(_grid.GetComponent<RectTransform>()!);

        // The handlers read _page at the click, and ShowPage clamps the result, so the buttons can
        // stay active on the first and last page.
        Place(MakeButton("Previous", panel.GameObject, "上一页", TileColor, () => ShowPage(_page - 1)).RectTransform, 0.5f, 0f, 160, 56, -300, 48);
        _pageLabel = Label("Page", panel.GameObject, "", 22, Ink);
        Place(_pageLabel.RectTransform, 0.5f, 0f, 200, 56, -120, 48);
        Place(MakeButton("Next", panel.GameObject, "下一页", TileColor, () => ShowPage(_page + 1)).RectTransform, 0.5f, 0f, 160, 56, 60, 48);
        Place(MakeButton("Cancel", panel.GameObject, "取消", Gold, Cancel).RectTransform, 0.5f, 0f, 200, 56, 320, 48);
        // Comes last because it reads Files and fills both the grid and the page label.
        ShowPage(0);
    }

    /// <summary>The files listed, in name order.</summary>
    public IReadOnlyList<string> Files { get; }

    public bool IsOpen => _root.IsAlive;

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    /// <summary>Lists <paramref name="folder"/> (images, or videos) and shows the first page.</summary>
    public static DesktopMediaPicker Open(string title, string folder, bool videos, Action<string> chosen)
    {
        string[] extensions = videos ? VideoExtensions : ImageExtensions;
        // Stays empty if the folder is missing or cannot be listed: the dialog still opens, says
        // there is nothing to choose, and can be cancelled.
        string[] files = [];
        try
        {
            // The order is ordinal, so "Zoo.png" comes before "apple.png". The array is a
            // snapshot: files added later do not appear, and one deleted later still has its tile.
            if (Directory.Exists(folder))
            {
                // Regular files only (after links): a device or FIFO named like a picture never reaches a read.
                files = Directory.EnumerateFiles(folder)
                    .Where(f => extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                    .Where(f => LocalFile.KindOf(f) == LocalFile.Kind.Regular)
                    .Order(StringComparer.Ordinal).ToArray();
            }
            else
            {
                EngineLog.Warning($"desktop picker: the folder {folder} does not exist; set PicturesFolder in the settings");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"desktop picker: cannot list {folder}: {e.Message}");
        }
        return new DesktopMediaPicker(title, folder, files, chosen);
    }

    /// <summary>Closes the picker and reports <paramref name="path"/>.</summary>
    public void Choose(string path)
    {
        // If the root object was destroyed by other means, nothing is reported; a caller cannot
        // count on the callback in that case.
        if (!IsOpen)
            return;
        // Closed before the callback runs, so the callback may open another dialog, and an
        // exception in it does not leave this one on screen.
        Close();
        _chosen(path);
    }

    /// <summary>Closes the picker and reports an empty path.</summary>
    public void Cancel() => Choose("");

    /// <summary>Closes without reporting.</summary>
    public void Close()
    {
        if (_root.IsAlive)
            EngineObject.Destroy(_root);
    }

    /// <summary>
    /// Shows the given page, moved into range if needed; asking for the current page does nothing
    /// and keeps its thumbnails.
    /// </summary>
    private void ShowPage(int page)
    {
        // Rounds up, with at least one page: 17 files give (17 + 7) / 8 = 3, 8 files give 1, and 0
        // files give 0, raised to 1 so that the clamp has a valid range.
        int pages = Math.Max(1, (Files.Count + PageSize - 1) / PageSize);
        page = Math.Clamp(page, 0, pages - 1);
        if (page == _page)
            return;
        // The loop below runs from the last child down, as each immediate destroy shortens the
        // child list and would shift the indexes after it.
        _page = page;
        // Destroyed now, not at frame end, so the new page's tiles are the only ones under the grid.
        for (int c = _grid.Transform.ChildCount - 1; c >= 0; c--)
            EngineObject.DestroyImmediate(_grid.Transform.GetChild(c).GameObject);
        _pageLabel.Value = $"{_page + 1} / {pages}";
        for (int i = 0; i < PageSize && _page * PageSize + i < Files.Count; i++)
        {
            // A fresh local for each pass, so each tile's click handler captures its own path.
            string file = Files[_page * PageSize + i];
            // Tiles of 210 units at a pitch of 230 leave gaps of 20. Tile 5 has column 1 and row
            // 1, so x = -345 + 230 = -115 and y = 118 - 230 = -112.
            float x = -345 + (i % 4) * 230, y = 118 - (i / 4) * 230;
            Image tile = MakeButton("Item" + i, _grid, "", TileColor, () => Choose(file));
            Place(tile.RectTransform, 0.5f, 0.5f, 210, 210, x, y);
            Sprite? thumbnail = Thumbnail(file);
            // White leaves the sprite's colours unchanged; the dark shade is the background for
            // the text label used when there is no thumbnail. Such a file can still be chosen.
            Image picture = Panel("Thumbnail", tile.GameObject, thumbnail is null ? new Color(0.1f, 0.1f, 0.14f) : Color.White);
            // The picture lies over the tile, so it must not take the pointer from the tile's
            // button.
            picture.RaycastTarget = false;
            picture.Sprite = thumbnail;
            picture.PreserveAspect = true;
            Place(picture.RectTransform, 0.5f, 1f, ThumbnailSize, ThumbnailSize, 0, -10 - ThumbnailSize / 2f);
            if (thumbnail is null)
                Place(Label("Kind", picture.GameObject, IsVideo(file) ? "▶ 视频" : "图片", 26, Ink).RectTransform, 0.5f, 0.5f, ThumbnailSize, 40, 0, 0);
            // Long names keep both ends, so the extension stays visible:
            // "holiday-beach-sunset.png" becomes "holiday-…nset.png", 17 characters.
            string name = Path.GetFileName(file);
            if (name.Length > 18)
                name = name[..8] + "…" + name[^8..];
            Place(Label("Name", tile.GameObject, name, 18, Ink).RectTransform, 0.5f, 0f, 200, 30, 0, 22);
        }
    }

    private static bool IsVideo(string file) => VideoExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase);

    /// <summary>A small copy of an image file, or null for videos and files that do not decode.</summary>
    private static Sprite? Thumbnail(string file)
    {
        if (IsVideo(file))
            return null;
        try
        {
            // Checked before the read so that a big file costs only a size query; the read gets
            // the same limit, as the file can grow in between.
            if (new FileInfo(file).Length > ThumbnailMaxBytes)
                return null;
            byte[] bytes = LocalFile.ReadBounded(file, ThumbnailMaxBytes);
            if (ImageHeader.CheckSize(bytes, ThumbnailMaxPixels) is { } tooLarge)
            {
                EngineLog.Warning($"desktop picker: no thumbnail for {file}: {tooLarge}");
                return null;
            }
            Texture2D full = Texture2D.FromImage(bytes);
            // Fits the longer side to 150 and never enlarges: 600x300 gives scale 0.25 and a
            // 150x75 copy, while 100x80 stays as it is.
            float scale = Math.Min(1f, (float)ThumbnailSize / Math.Max(full.Width, full.Height));
            // At least one pixel each way: a 3000x10 strip has scale 0.05, and its height of 0.5
            // would be cut to 0.
            int w = Math.Max(1, (int)(full.Width * scale)), h = Math.Max(1, (int)(full.Height * scale));
            var small = new Texture2D(w, h) { Name = "thumb:" + Path.GetFileName(file) };
            for (int y = 0; y < h; y++)
            {
                // Nearest-pixel sampling: at scale 0.25, column 10 reads source column 40. The Min
                // calls keep a rounded-up index inside the image.
                for (int x = 0; x < w; x++)
                    small.SetPixel(x, y, full.GetPixel(Math.Min(full.Width - 1, (int)(x / scale)), Math.Min(full.Height - 1, (int)(y / scale))));
            }
            small.Apply();
            return Sprite.Create(small);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            // One unreadable or damaged file costs only its own thumbnail; the rest of the page is
            // still built.
            EngineLog.Warning($"desktop picker: no thumbnail for {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The RectTransform is added before parenting, so layout helpers can rely on it; false keeps
    /// the local values instead of preserving the world position.
    /// </summary>
    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static Image Panel(string name, GameObject parent, Color color)
    {
        Image image = Child(name, parent).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Text Label(string name, GameObject parent, string text, int size, Color color)
    {
        Text label = Child(name, parent).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// An empty caption adds no label, which is how the file tiles get a bare button to fill
    /// themselves.
    /// </summary>
    private static Image MakeButton(string name, GameObject parent, string caption, Color color, Action onClick)
    {
        Image image = Panel(name, parent, color);
        image.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        if (caption.Length > 0)
            Stretch(Label("Caption", image.GameObject, caption, 24, new Color(0.1f, 0.08f, 0.14f)).RectTransform);
        return image;
    }

    /// <summary>
    /// Anchors at opposite corners with no size difference make the rectangle match its parent and
    /// follow its size.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Both anchors share one point, so w and h are the actual size and x and y the offset from
    /// that point of the parent: the title, at (0.5, 1) with y = -36, hangs below the middle of the
    /// dialog's top edge.
    /// </summary>
    private static void Place(RectTransform rt, float ax, float ay, float w, float h, float x, float y)
    {
        rt.AnchorMin = new Vector2(ax, ay);
        rt.AnchorMax = new Vector2(ax, ay);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
    }
}
