namespace Corvane;

public sealed partial class Type1NetMessage
{
    /// <summary>Handshake state of the session codec.</summary>
    public enum Status
    {
        /// <summary>Initial; no connection, or the connection has ended.</summary>
        WaitConnected = 0,

        /// <summary>The client's key message is being built (transient, inside OnConnected).</summary>
        Connected = 1,

        /// <summary>Waiting for the server's key and public key.</summary>
        WaitKey2AndPK = 2,

        /// <summary>The public-key answer is being built (transient).</summary>
        GetKey2AndPK = 3,

        /// <summary>Waiting for the server's sequence seed.</summary>
        WaitScno = 4,

        /// <summary>Handshake done; session traffic.</summary>
        HandsFinish = 5,

        /// <summary>Declared; no transition leads to it.</summary>
        Error = 6,
    }
}
