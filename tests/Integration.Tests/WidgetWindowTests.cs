using Corvane;
using Integration.Tests.Support;
using Tether;
using Velko;
using Velko.Raylib;
using Velko.UI;

namespace Integration.Tests;

/// <summary>
/// The grid view and the date picker drawn in a real window and driven by an input script. The window opens
/// in a child process (this test assembly run as a program): the window library does not survive a lost
/// display, and such a crash must not take the test run with it. The pictures go to CORVANE_SHOTS (a
/// folder) when it is set, so they can be looked at.
/// </summary>
public sealed class WidgetWindowTests : IDisposable
{
    /// <summary>
    /// With CORVANE_SHOTS set, the folder is created if needed and kept; otherwise a fresh
    /// temporary folder is made, which Dispose deletes.
    /// </summary>
    private readonly string _dir = Environment.GetEnvironmentVariable("CORVANE_SHOTS") is { Length: > 0 } keep
        ? Directory.CreateDirectory(keep).FullName
        : Directory.CreateTempSubdirectory("widgets-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("CORVANE_SHOTS") is not { Length: > 0 })
            Directory.Delete(_dir, recursive: true);
    }

    [NeedsDisplayFact]
    public void A_scrolled_grid_and_a_dragged_date_picker_draw_in_a_window()
    {
        (int code, string output) = ChildProgram.Run(nameof(DrawScrolledGridAndDatePicker), _dir);
        Assert.True(code == 0, output);
    }

    /// <summary>The scene and its checks, run by <see cref="ChildProgram"/> in a process of its own.</summary>
    internal static void DrawScrolledGridAndDatePicker(string dir)
    {
        string grid = Path.Combine(dir, "grid-scrolled.png"), dates = Path.Combine(dir, "date-picker.png");
        using var window = new RaylibWindowBackend(new RaylibWindowOptions
        {
            Width = 1280, Height = 720, Screenshots = [(120, grid), (160, dates)],
        });
        using var player = new Player(new PlayerOptions { Renderer = window });
        // The window attached to its player: the size, the mouse and the graphics device are the window's.
        Assert.Equal((1280, 720, true), (player.Screen.Width, player.Screen.Height, player.Input.MousePresent));
        Assert.NotEqual("Headless", player.Device.GraphicsDeviceName);
        using var lua = new LuaState();
        CorvaneBindings.Register(lua);
        Util.Clock = new ManualClock(new DateTimeOffset(new DateTime(2024, 3, 1, 12, 0, 0), TimeSpan.Zero));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Panel(canvas.Transform, "Backdrop", new Color(0.08f, 0.10f, 0.18f, 1f), Vector2.Zero, new Vector2(1280, 720), new Vector2(640, 360));
        Label(canvas.Transform, "Title", "UIGridView · 100000 items        DatePicker", 36, new Vector2(640, 670), new Vector2(1200, 60));
        UIGridView view = Grid(canvas.Transform, lua);
        DatePickerGroup group = Dates(canvas.Transform);
        // Radial fills under the date picker: a quarter from the bottom clockwise, half around the bottom edge, 60% around a corner.
        (FillMethod Method, int Origin, float Amount)[] fills = [(FillMethod.Radial360, 0, 0.25f), (FillMethod.Radial180, 0, 0.5f), (FillMethod.Radial90, 0, 0.6f)];
        for (int i = 0; i < fills.Length; i++)
        {
            Image fill = Panel(canvas.Transform, "Fill" + i, new Color(0.45f, 0.75f, 0.95f, 1f), Vector2.Zero, new Vector2(90, 90),
                new Vector2(850 + i * 130, 110));
            fill.Type = ImageType.Filled;
            fill.FillMethod = fills[i].Method;
            fill.FillOrigin = fills[i].Origin;
            fill.FillAmount = fills[i].Amount;
        }
        player.Step(1.0 / 60);
        Assert.Equal(28, view.GetComponent<ScrollRect>()!.Content!.ChildCount); // (ceil(500 / 90) + 1) rows of 4

        // A flick up the list, then two steps down on the day column and one on the year column.
        using var replay = new InputScriptPlayer(player, InputScript.Parse("""
            @10 drag 300 150 300 600 6
            @130 drag 1120 300 1120 200 3
            @136 drag 1120 300 1120 200 3
            @142 drag 840 300 840 200 3
            """));
        player.RunFrames(170, 1.0 / 60);

        Assert.True(File.Exists(grid) && File.Exists(dates), "the screenshots were not written");
        RectTransform content = view.GetComponent<ScrollRect>()!.Content!;
        Assert.True(content.AnchoredPosition.Y > 450, $"the flick moved the list only to {content.AnchoredPosition.Y}");
        Assert.Equal(new DateTime(2023, 2, 27), group._selectDate); // from 2024-02-29: two days and a year back
    }

    /// <summary>
    /// Four cells and their gaps take 4 * 150 + 3 * 10 = 630 units, which with the left margin of
    /// 10 fills the 640 wide viewport exactly. The Lua state must already hold the Corvane
    /// bindings, because a script fills in the captions.
    /// </summary>
    private static UIGridView Grid(Transform canvas, LuaState lua)
    {
        // A 640x500 viewport on the left: four 150x90 cells per row, a clip, and a scroll view with inertia.
        Image frame = Panel(canvas, "List", new Color(0.14f, 0.17f, 0.28f, 1f), Vector2.Zero, new Vector2(640, 500), new Vector2(60, 90));
        // Moving the pivot to the top left corner changes what the position means, so the position
        // is set again: the frame now covers x 60 to 700 and y 90 to 590, and the flick starts
        // inside it at (300, 150).
        frame.RectTransform.Pivot = new Vector2(0, 1);
        frame.RectTransform.AnchoredPosition = new Vector2(60, 590);
        frame.GameObject.AddComponent<RectMask2D>();
        var scroll = frame.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(frame.Transform, false);
        scroll.Content = content;

        Image template = Panel(canvas, "Item", new Color(0.93f, 0.72f, 0.30f, 1f), Vector2.Zero, new Vector2(150, 90), Vector2.Zero);
        template.RectTransform.AnchorMin = template.RectTransform.AnchorMax = new Vector2(0, 1);
        // The caption has to stay the template's first child, because the script below reaches it
        // with GetChild(0).
        Text caption = Label(template.Transform, "Caption", "", 28, Vector2.Zero, new Vector2(150, 90));
        caption.Color = new Color(0.1f, 0.08f, 0.14f, 1f);
        caption.RectTransform.AnchorMin = caption.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        caption.RectTransform.AnchoredPosition = Vector2.Zero;
        // The grid gets this object as its item; switched off, the template is not drawn on the
        // canvas itself.
        template.GameObject.SetActive(false);

        var view = frame.GameObject.AddComponent<UIGridView>();
        view.viewPort = new Vector2(640, 500);
        view.horizontalAlign = UIGridView.HorizontalAlign.Middle;
        view.maxPerLine = 4;
        view.columuSpace = 10;
        view.rowSpace = 10;
        view.marginTop = 10;
        view.marginLeft = 10;
        view.childCount = 100_000;
        view.item = template.GameObject;
        lua.SetGlobal("grid", view);
        lua.DoString("""
            grid:AddChangeItemListener(function(node, i)
              node:GetChild(0).GameObject:GetComponent("Text").Value = "No. " .. i
            end)
            """);
        return view;
    }

    /// <summary>
    /// The box is centred at x 980, which puts the 140 wide columns at 840, 980 and 1120. The
    /// scripted drags at 1120 and 840 therefore land on the day and the year.
    /// </summary>
    private static DatePickerGroup Dates(Transform canvas)
    {
        Image box = Panel(canvas, "Dates", new Color(0.14f, 0.17f, 0.28f, 1f), Vector2.Zero, new Vector2(420, 300), new Vector2(980, 340));
        Panel(box.Transform, "Band", new Color(1f, 1f, 1f, 0.12f), new Vector2(0.5f, 0.5f), new Vector2(420, 60), Vector2.Zero);
        var group = box.GameObject.AddComponent<DatePickerGroup>();
        string[] names = ["Year", "Month", "Day"];
        for (int c = 0; c < 3; c++)
        {
            // An alpha of 0.01 keeps the column's image all but invisible over the band that marks
            // the middle row.
            Image column = Panel(box.Transform, names[c], new Color(0f, 0f, 0f, 0.01f), new Vector2(0.5f, 0.5f), new Vector2(140, 300),
                new Vector2(-140 + c * 140, 0));
            var picker = column.GameObject.AddComponent<DatePicker>();
            // The cast relies on the values 0, 1 and 2 of DateType following the order of the
            // names above.
            picker._dateType = (DateType)c;
            Text item = Label(column.Transform, "Item", "", 34, Vector2.Zero, new Vector2(140, 60));
            item.Color = new Color(0.93f, 0.72f, 0.30f, 1f);
            var parent = new GameObject("Items").AddComponent<RectTransform>();
            parent.SetParent(column.Transform, false);
            parent.SizeDelta = new Vector2(140, 300);
            parent.GameObject.AddComponent<VerticalLayoutGroup>().ChildAlignment = TextAnchor.MiddleCenter;
            picker._itemObj = item.GameObject;
            picker._itemParent = parent;
            group._datePickerList.Add(picker);
        }
        return group;
    }

    /// <summary>
    /// Both anchors are set to one point, so the size delta is the plain size and the position is
    /// an offset from that point: a zero anchor counts from the parent's bottom left corner, (0.5,
    /// 0.5) from its centre.
    /// </summary>
    private static Image Panel(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = anchor;
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = at;
        return image;
    }

    /// <summary>
    /// Anchors at the parent's bottom left corner; Grid moves the anchors of its caption to the
    /// centre afterwards.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, int size, Vector2 at, Vector2 box)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = Vector2.Zero;
        label.RectTransform.SizeDelta = box;
        label.RectTransform.AnchoredPosition = at;
        return label;
    }
}
