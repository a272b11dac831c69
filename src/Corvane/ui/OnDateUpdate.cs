namespace Corvane;

/// <summary>Told that a date picker changed the selected date.</summary>
public delegate void OnDateUpdate();
