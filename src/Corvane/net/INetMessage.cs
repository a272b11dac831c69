namespace Corvane;

/// <summary>
/// A message codec: turns (mainID, subID, payload) into complete frames and received frame
/// contents back into messages. Called on the main thread only.
/// </summary>
public interface INetMessage
{
    /// <summary>Stores the object the codec calls back.</summary>
    void setAdapter(INetAdapter adapter);

    /// <summary>Builds one complete frame, length prefix included; false means the frame must not be sent.</summary>
    bool Serialize(int mainID, int subID, byte[]? msg, out byte[]? data);

    /// <summary>
    /// Decodes the content of one received frame (without its length). True hands the message to
    /// the scripts; false means the codec consumed the frame or it was unusable.
    /// </summary>
    bool Deserialize(byte[] data, out int mainID, out int subID, out byte[]? msg);

    /// <summary>The transport reports a new connection; the codec may start a handshake.</summary>
    bool OnConnected();

    /// <summary>The connection is gone or closed; the codec returns to its initial state.</summary>
    void OnDisconnected();
}
