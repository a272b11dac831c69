/*
 * Checks which log messages reach a subscriber at each filter level and how exceptions are
 * written. The handler and the level are static state of EngineLog, so the constructor subscribes
 * and Dispose undoes both.
 */
namespace Velko.Tests.Diagnostics;

public sealed class EngineLogTests : IDisposable
{
    private readonly List<(string Text, LogType Type)> _seen = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly LogMessageHandler _handler;

    public EngineLogTests()
    {
        _handler = (text, _, type) => _seen.Add((text, type));
        EngineLog.MessageReceived += _handler;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _handler;
        EngineLog.FilterLevel = LogType.Log;
    }

    [Theory]
    [InlineData(LogType.Log, new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception })]
    [InlineData(LogType.Warning, new[] { LogType.Warning, LogType.Error, LogType.Exception })]
    [InlineData(LogType.Error, new[] { LogType.Error, LogType.Exception })]
    public void The_filter_level_decides_what_reaches_the_callback(LogType filter, LogType[] expected)
    {
        // The filter goes by severity and not by enum number: with Error (0) set, Exception (4)
        // passes but Warning (2) and Log (3) do not.
        EngineLog.FilterLevel = filter;
        EngineLog.Info("i");
        EngineLog.Warning("w");
        EngineLog.Error("e");
        EngineLog.Exception(new InvalidOperationException("x"));
        Assert.Equal(expected, _seen.Select(s => s.Type).ToArray());
    }

    [Fact]
    public void Log_type_values_are_fixed_and_exceptions_carry_name_and_message()
    {
        Assert.Equal([0, 1, 2, 3, 4], new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
        EngineLog.Exception(new InvalidOperationException("broken"));
        Assert.Equal(("InvalidOperationException: broken", LogType.Exception), _seen.Single());
    }
}
