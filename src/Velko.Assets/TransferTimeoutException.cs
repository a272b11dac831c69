namespace Velko.Assets;

/// <summary>A download that stalled or ran past its whole-transfer limit.</summary>
internal sealed class TransferTimeoutException(string message) : IOException(message);
