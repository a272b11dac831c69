namespace Corvane;

/// <summary>The facade's message names.</summary>
public static class NotiConst
{
    /// <summary>The start-up message; runs the start-up command once.</summary>
    public const string START_UP = "StartUp";

    /// <summary>A socket message for the scripts.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";

    /// <summary>Status text of the extraction and update steps.</summary>
    public const string UPDATE_MESSAGE = "UpdateMessage";

    /// <summary>Key of an extraction work item; a name the overlay listens to.</summary>
    public const string UPDATE_EXTRACT = "UpdateExtract";

    /// <summary>Key of a download work item; the message of a finished download (body: the file path).</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";

    /// <summary>The message carrying the download speed text.</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
