namespace Corvane;

/// <summary>
/// The demo hall's messages above the session channel (mainID 0 belongs to the session codec).
/// Shared by the client, its scripts (which build and parse the payloads with ByteBuffer) and the
/// dev game server. All payloads use ByteBuffer encodings: int and long little-endian, string
/// as a 16-bit little-endian UTF-8 byte count followed by the bytes.
/// </summary>
/// <remarks>
/// <list type="table">
/// <item><term>(1,1) Echo, both ways</term><description>any bytes; the server sends the same bytes back on (1,1).</description></item>
/// <item><term>(1,2) LogIn, client to server</term><description>string account, string password.</description></item>
/// <item><term>(1,3) LogInResult, server to client</term><description>int result (0 ok, 1 wrong password, 2 bad request);
/// when 0 also int userId, string name, long coins.</description></item>
/// <item><term>(1,4) CoinBalance, server to client</term><description>long coins; pushed every few seconds after a log-in.</description></item>
/// <item><term>(1,5) Error, server to client</term><description>int code, string text: a request the server could not serve
/// (unknown subID, a hall request before LogIn).</description></item>
/// <item><term>(1,6) LogInByCode, client to server</term><description>string code: the log-in code the native plugin handed out;
/// answered by LogInResult like LogIn (2 when the server does not accept the code).</description></item>
/// </list>
/// </remarks>
public static class HallProtocol
{
    /// <summary>mainID of every hall message.</summary>
    public const int MDM_HALL = 1;

    /// <summary>Echo: any bytes, sent back unchanged.</summary>
    public const int SUB_ECHO = 1;

    /// <summary>Log-in request: string account, string password.</summary>
    public const int SUB_LOGIN = 2;

    /// <summary>Log-in answer: int result; on 0 also int userId, string name, long coins.</summary>
    public const int SUB_LOGIN_RESULT = 3;

    /// <summary>Coin balance push: long coins.</summary>
    public const int SUB_COIN_BALANCE = 4;

    /// <summary>Error answer: int code, string text.</summary>
    public const int SUB_ERROR = 5;

    /// <summary>Log-in with the native plugin's code: string code.</summary>
    public const int SUB_LOGIN_CODE = 6;

    /// <summary>The codes the desktop plugin hands out begin with this; the rest names the dev server's account.</summary>
    public const string DEV_LOGIN_CODE_PREFIX = "devcode-";

    /// <summary>LogInResult: success.</summary>
    public const int LOGIN_OK = 0;

    /// <summary>LogInResult: the account exists with another password.</summary>
    public const int LOGIN_WRONG_PASSWORD = 1;

    /// <summary>LogInResult: the request could not be read, or the account is empty.</summary>
    public const int LOGIN_BAD_REQUEST = 2;

    /// <summary>Error code: a subID the server does not know.</summary>
    public const int ERROR_UNKNOWN_MESSAGE = 1;
}
