using Velko;

namespace Corvane.Player;

/// <summary>
/// The client's start scene: the splash, the log, the asset gateway and reporter, the manager host
/// "GameManager", the launch component, and the error screen. Creation order matters: the log file
/// starts with <see cref="LoggerMono"/>, so it comes first.
/// </summary>
internal static class LaunchScene
{
    /// <summary>A small label over the left half of the screen for the on-screen copy of the log.</summary>
    private static Velko.UI.Text LogLabel()
    {
        var go = new GameObject("LogText");
        var rt = go.AddComponent<Velko.UI.RectTransform>();
        go.Transform.SetParent(GameObject.Find("Canvas")!.Transform, false);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        var text = go.AddComponent<Velko.UI.Text>();
        text.FontSize = 12;
        text.Color = new Color(0.8f, 1f, 0.8f);
        text.Alignment = Velko.UI.TextAnchor.LowerLeft;
        return text;
    }

    public static void Build(bool showLogOnScreen)
    {
        var logger = new GameObject("Logger").AddComponent<LoggerMono>();
        StartScene.Build();
        var services = new GameObject("Services");
        services.AddComponent<ResMgr>();
        services.AddComponent<DataReporter>();
        new GameObject("GameManager");
        new GameObject("Launch").AddComponent<AppStartup>();
        new GameObject("Errors").AddComponent<LaunchErrorScreen>();
        if (showLogOnScreen)
            logger.logText = LogLabel();
    }
}
