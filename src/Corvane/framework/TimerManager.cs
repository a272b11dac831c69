namespace Corvane;

/// <summary>Registry slot of the timer manager; attached by the start-up command. Its behaviour lands with its own feature.</summary>
public class TimerManager : Manager
{
}
