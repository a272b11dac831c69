namespace Corvane;

/// <summary>Registry slot of the game manager; attached by the start-up command. Its behaviour lands with its own feature.</summary>
public class GameManager : Manager
{
}
