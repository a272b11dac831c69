namespace Corvane;

/// <summary>Registry slot of the framework bundle loader; attached by the start-up command. Its behaviour lands with its own feature.</summary>
public class ResourceManager : Manager
{
}
