using Velko;

namespace Corvane.Player;

internal static partial class Program
{
    /// <summary>Replays the --input script, if one was given; a bad script stops the run with its line.</summary>
    private static InputScriptPlayer? StartInputScript(Velko.Player player, PlayerArguments options)
    {
        if (options.InputPath is null)
            return null;
        InputScript script = InputScript.Load(options.InputPath);
        EngineLog.Info($"Replaying {script.Events.Count} input events from {options.InputPath}");
        return new InputScriptPlayer(player, script) { ScreenshotFolder = options.ScreenshotDir };
    }
}
