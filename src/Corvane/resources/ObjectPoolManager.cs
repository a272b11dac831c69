namespace Corvane;

/// <summary>Registry slot of the object pool manager; attached by the start-up command. Its behaviour lands with its own feature.</summary>
public class ObjectPoolManager : Manager
{
}
