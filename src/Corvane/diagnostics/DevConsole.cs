using System.Text;
using Tether;
using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane;

/// <summary>
/// The script developer's console over the running hall, toggled by F1 or the backquote key: the last
/// log lines in their level's colour, frames per second and frame time, the Lua VM's memory, the number
/// of live scene objects, and in simulation mode a line that evaluates Lua in the running VM (Up and
/// Down walk its history). It covers a band of the screen only and takes the clicks on that band
/// alone: the hall around it stays usable. Tab shrinks it to a few lines, then moves the short band
/// to the bottom, then brings it back; at the top it starts below the reload banner. The build
/// setting ShowLogOnScreen opens it at start. Log messages arrive on any thread; everything else
/// runs on the main thread.
/// </summary>
public sealed class DevConsole : Behaviour
{
    /// <summary>Log lines kept: more than fit on the screen, few enough to keep per message.</summary>
    public const int KeptLines = 200;

    /// <summary>Expressions kept in the history.</summary>
    public const int HistoryLength = 50;

    /// <summary>The share of the screen's height the full console covers.</summary>
    public const float HeightShare = 0.45f;

    /// <summary>Log lines the short console shows.</summary>
    public const int ShortLines = 4;

    private const int LineHeight = 18;
    private const string EvaluatorSource = """
        local loadstring, pcall, select, tostring, concat = loadstring, pcall, select, tostring, table.concat
        local function collect(ok, ...)
          if not ok then return false, tostring((...)) end
          local out = {}
          for i = 1, select("#", ...) do out[i] = tostring((select(i, ...))) end
          return true, concat(out, "\t")
        end
        return function(src)
          local f = loadstring("return " .. src, "=console")
          if not f then
            local err
            f, err = loadstring(src, "=console")
            if not f then return false, err end
          end
          return collect(pcall(f))
        end
        """;

    private readonly object _gate = new();
    private readonly Queue<(string Text, LogType Type)> _lines = new();
    private readonly List<string> _history = new();
    private readonly StringBuilder _input = new();
    private int _historyAt;
    private float _smoothedDelta = 1f / 60;
    private Image? _backdrop;
    private LuaFunction? _evaluator;
    private LuaState? _evaluatorVm;
    private HotReload? _reload;

    /// <summary>Whether the console shows.</summary>
    public bool Visible { get; set; }

    /// <summary>Where the console is and how tall: Tab goes to the next.</summary>
    public ConsolePlace Place { get; set; } = ConsolePlace.Top;

    /// <summary>The band the console covers now, in screen pixels from the top-left (as labels are placed).</summary>
    public Rect Panel
    {
        get
        {
            bool evaluating = CanEvaluate;
            float height = Place == ConsolePlace.Top
                ? Screen.Height * HeightShare
                : 12 + LineHeight * (1 + ShortLines + (evaluating ? 1 : 0));
            float top = Place == ConsolePlace.ShortBottom ? Screen.Height - height : ReloadBannerHeight();
            return new Rect(0, top, Screen.Width, Math.Min(height, Screen.Height - top));
        }
    }

    /// <summary>The expression being typed.</summary>
    public string InputLine => _input.ToString();

    /// <summary>Expressions evaluated so far, oldest first (at most <see cref="HistoryLength"/>).</summary>
    public IReadOnlyList<string> History => _history;

    /// <summary>The log lines kept, oldest first, with their level.</summary>
    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>The figures line: frames per second, frame time, Lua memory, live scene objects.</summary>
    public string Figures
    {
        get
        {
            long? luaBytes = LuaVm() is { } vm ? vm.MemoryBytes : null;
            return string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "FPS {0:F1} · frame {1:F1} ms · Lua {2} · objects {3}",
                1f / Math.Max(_smoothedDelta, 1e-4f), _smoothedDelta * 1000f,
                luaBytes is long b ? (b / 1024) + " KB" : "closed", LiveObjects());
        }
    }

    /// <summary>Whether the expression line is open: only in simulation mode, where the hall is the developer's own.</summary>
    public static bool CanEvaluate => AssetSystem.Default.SimulationMode;

    /// <summary>
    /// Evaluates a Lua expression (or statement) in the running VM and adds it to the history; the
    /// result text is what the console shows: the values joined by tabs, or "error: " and the message.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not in simulation mode, or no VM is running.</exception>
    public string Evaluate(string expression)
    {
        if (!CanEvaluate)
            throw new InvalidOperationException(
                "The console evaluates Lua only in simulation mode: a hall from signed bundles runs as it was shipped. Run with --simulation.");
        LuaState vm = LuaVm() ?? throw new InvalidOperationException("The console cannot evaluate: no script VM is running yet.");
        if (!ReferenceEquals(vm, _evaluatorVm))
        {
            _evaluator?.Dispose();
            _evaluator = (LuaFunction)vm.DoString(EvaluatorSource, "=[console]")[0]!;
            _evaluatorVm = vm;
        }
        Remember(expression);
        object?[] r = _evaluator!.Call(new object?[] { expression });
        string text = r.Length > 1 ? r[1] as string ?? "" : "";
        return r.Length > 0 && r[0] is true ? text : "error: " + text;
    }

    protected override void Awake()
    {
        EngineLog.MessageReceived += OnLog;
        var canvas = new GameObject("DevConsoleBackdrop").AddComponent<Canvas>();
        // Over the hall, under the error screen and the reload banner.
        canvas.SortingOrder = 1500;
        var go = new GameObject("Backdrop");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        _backdrop = go.AddComponent<Image>();
        _backdrop.Color = new Color(0.03f, 0.04f, 0.07f, 0.82f);
        // A click on the console's band is the console's; everywhere else it is the hall's.
        _backdrop.RaycastTarget = true;
        _backdrop.Enabled = false;
    }

    protected override void OnDestroy()
    {
        EngineLog.MessageReceived -= OnLog;
        _evaluator?.Dispose();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0)
            _smoothedDelta += (dt - _smoothedDelta) * 0.1f;
        bool toggled = Input.GetKeyDown(KeyCode.F1) || Input.GetKeyDown(KeyCode.BackQuote);
        if (toggled)
            Visible = !Visible;
        if (Visible && !toggled && Input.GetKeyDown(KeyCode.Tab))
            Place = (ConsolePlace)(((int)Place + 1) % 3);
        if (!Visible || !CanEvaluate)
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Visible = false;
            return;
        }
        // The backquote that toggled the console is typed text too; it is not part of the expression.
        string typed = Input.InputString;
        foreach (char c in toggled ? typed.Replace("`", "") : typed)
        {
            if (!char.IsControl(c))
                _input.Append(c);
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && _input.Length > 0)
            _input.Length--;
        if (Input.GetKeyDown(KeyCode.UpArrow))
            Recall(-1);
        if (Input.GetKeyDown(KeyCode.DownArrow))
            Recall(+1);
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && _input.Length > 0)
        {
            string expression = _input.ToString();
            _input.Clear();
            Add("> " + expression, LogType.Log);
            try
            {
                Add(Evaluate(expression), LogType.Log);
            }
            catch (Exception e) when (e is InvalidOperationException or LuaException)
            {
                Add("error: " + e.Message, LogType.Error);
            }
        }
    }

    protected override void OnGUI()
    {
        if (_backdrop is not null)
            _backdrop.Enabled = Visible;
        if (!Visible)
            return;
        Rect panel = Panel;
        PlaceBackdrop(panel);
        float top = panel.Y, height = panel.Height;
        Gui.FontSize = 14;
        Gui.Color = new Color(0.6f, 0.9f, 1f);
        Gui.Label(new Rect(12, top + 6, Screen.Width - 24, LineHeight), Figures + "   (F1 or ` closes, Tab moves)");
        bool evaluating = CanEvaluate;
        int rows = Math.Max(0, (int)((height - 12 - LineHeight * (evaluating ? 2 : 1)) / LineHeight));
        IReadOnlyList<(string Text, LogType Type)> lines = Lines;
        int first = Math.Max(0, lines.Count - rows);
        for (int i = first; i < lines.Count; i++)
        {
            Gui.Color = Colour(lines[i].Type);
            Gui.Label(new Rect(12, top + 6 + LineHeight * (1 + i - first), Screen.Width - 24, LineHeight), lines[i].Text.Replace("\t", "    "));
        }
        if (evaluating)
        {
            Gui.Color = Color.White;
            Gui.Label(new Rect(12, top + height - LineHeight - 4, Screen.Width - 24, LineHeight), "lua> " + _input + "_");
        }
        Gui.Color = Color.White;
    }

    // The backdrop is a canvas image, placed in canvas units from the bottom-left.
    private void PlaceBackdrop(Rect panel)
    {
        if (_backdrop is null)
            return;
        float scale = _backdrop.Canvas?.ScaleFactor ?? 1f;
        RectTransform rt = _backdrop.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(0, (Screen.Height - panel.Y - panel.Height) / scale);
        rt.SizeDelta = new Vector2(panel.Width / scale, panel.Height / scale);
    }

    private float ReloadBannerHeight()
    {
        if (!Alive(_reload))
            _reload = GameObject.Find("HotReload")?.GetComponent<HotReload>();
        return _reload?.BannerHeight ?? 0;
    }

    /// <summary>The colour of a log level: errors red, warnings amber, the rest light grey.</summary>
    public static Color Colour(LogType type) => type switch
    {
        LogType.Error or LogType.Exception or LogType.Assert => new Color(1f, 0.45f, 0.4f),
        LogType.Warning => new Color(1f, 0.8f, 0.35f),
        _ => new Color(0.85f, 0.87f, 0.9f),
    };

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        foreach (string line in condition.Split('\n'))
            Add(line, type);
    }

    private void Add(string text, LogType type)
    {
        lock (_gate)
        {
            _lines.Enqueue((text, type));
            while (_lines.Count > KeptLines)
                _lines.Dequeue();
        }
    }

    private void Remember(string expression)
    {
        if (_history.Count == 0 || _history[^1] != expression)
            _history.Add(expression);
        if (_history.Count > HistoryLength)
            _history.RemoveAt(0);
        _historyAt = _history.Count;
    }

    private void Recall(int step)
    {
        if (_history.Count == 0)
            return;
        _historyAt = Math.Clamp(_historyAt + step, 0, _history.Count);
        _input.Clear();
        if (_historyAt < _history.Count)
            _input.Append(_history[_historyAt]);
    }

    private static LuaState? LuaVm() =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } m && EngineObject.Alive(m) ? m.State : null;

    private static int LiveObjects()
    {
        int count = 0;
        foreach (GameObject root in Velko.Player.Current.AllRoots())
            count += Count(root);
        return count;

        static int Count(GameObject go)
        {
            int n = 1;
            for (int i = 0; i < go.Transform.ChildCount; i++)
                n += Count(go.Transform.GetChild(i).GameObject);
            return n;
        }
    }
}
