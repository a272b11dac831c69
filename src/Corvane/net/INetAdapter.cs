namespace Corvane;

/// <summary>What a codec calls back: the network manager. Main thread only.</summary>
public interface INetAdapter
{
    /// <summary>Encodes with the codec and sends.</summary>
    bool SendMsg(int mainID, int subID, byte[]? msg);

    /// <summary>The codec's handshake has ended; true means the session is ready for script traffic.</summary>
    void OnHandsFinish(bool succ);
}
