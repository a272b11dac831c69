namespace Corvane.Player;

/// <summary>How the desktop plugin behaves: answer delay, the picker's folder, the headless pick, permissions.</summary>
internal sealed class DesktopPluginOptions
{
    /// <summary>Seconds of player time before an answer arrives, as a device's SDK takes a moment.</summary>
    public double AnswerDelay { get; init; } = 0.3;

    /// <summary>Whether a window shows the picker; without one a pick answers <see cref="NextPick"/>.</summary>
    public bool Interactive { get; init; }

    /// <summary>The folder the picker lists; empty for the user's Pictures folder.</summary>
    public string PicturesFolder { get; init; } = "";

    /// <summary>The path the next pick answers without showing the picker; empty: show it (window) or cancel (headless).</summary>
    public string NextPick { get; set; } = "";

    /// <summary>The account name the log-in code stands for; empty: derived from the device id.</summary>
    public string Account { get; init; } = "";

    /// <summary>The picker's folder after the default is applied.</summary>
    public string ResolvedPicturesFolder
    {
        get
        {
            if (PicturesFolder.Length > 0)
                return PicturesFolder;
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return pictures.Length > 0 ? pictures
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }
    }
}
