namespace Corvane;

/// <summary>One queued transport event. For <see cref="TransportEventType.Data"/> the content belongs to the taker.</summary>
public readonly record struct TransportEvent(TransportEventType Type, byte[]? Data, int ConnectionId = 0);
