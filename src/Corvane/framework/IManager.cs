namespace Corvane;

/// <summary>Marks a manager component of the registry.</summary>
public interface IManager;
