using Velko;

namespace Corvane;

/// <summary>Developer overlay: shows the last update-progress text and a few help lines.</summary>
public class AppView : View
{
    private static readonly string[] Names =
        [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS];

    // Help lines for a developer: where the binding files come from, how to run, the device switch.
    private static readonly (Rect Rect, string Text)[] HelpLines =
    [
        (new Rect(10, 0, 500, 50), "Script bindings: rebuild the solution to regenerate them (./corvane test builds too)."),
        (new Rect(10, 20, 500, 50), "To clear them, delete the generator output under obj/ and build again."),
        (new Rect(10, 40, 500, 50), "Run: ./corvane run (starts the dev server beside the player)."),
        (new Rect(10, 60, 900, 50), "Scripts from the source folder: set AssetMode to \"simulation\" in corvane.settings.json or CORVANE_AssetMode."),
        (new Rect(10, 80, 500, 50), "On a device: set ShowLogOnScreen to true to see the log."),
    ];

    /// <summary>The text last received.</summary>
    public string? message;

    /// <summary>What the overlay draws each frame with the immediate-mode GUI: the text, then the help lines.</summary>
    public IEnumerable<(Rect Rect, string Text)> Labels =>
        HelpLines.Prepend((new Rect(10, 120, 960, 50), message ?? ""));

    /// <summary>Listens to the four update messages. Main thread.</summary>
    protected override void Awake()
    {
        var list = new List<string>(Names);
        RemoveMessage(this, list);
        RegisterMessage(this, list);
    }

    /// <summary>Keeps the text form of an update message's body; may run off the main thread (it only stores).</summary>
    public override void OnMessage(IMessage message)
    {
        if (Array.IndexOf(Names, message.Name) >= 0 && message.Body is not null)
            this.message = message.Body.ToString();
    }

    /// <summary>Sets the text.</summary>
    public void UpdateMessage(string data) => message = data;

    /// <summary>Sets the text.</summary>
    public void UpdateExtract(string data) => message = data;

    /// <summary>Sets the text.</summary>
    public void UpdateDownload(string data) => message = data;

    /// <summary>Sets the text.</summary>
    public void UpdateProgress(string data) => message = data;

    /// <summary>Draws the labels. Main thread.</summary>
    protected override void OnGUI()
    {
        foreach (var (rect, text) in Labels)
            Velko.UI.Gui.Label(rect, text);
    }
}
