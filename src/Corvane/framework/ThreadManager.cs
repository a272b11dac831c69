namespace Corvane;

/// <summary>Registry slot of the thread manager; attached by the start-up command. Its behaviour lands with its own feature.</summary>
public class ThreadManager : Manager
{
}
