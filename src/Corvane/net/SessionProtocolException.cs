namespace Corvane;

/// <summary>A session-protocol fault: a frame or a call the session codec cannot accept in its current state.</summary>
public sealed class SessionProtocolException(string message) : Exception(message);
