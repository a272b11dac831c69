/*
 * Answers the hall messages of one client: Handle passes each payload on the game channel to
 * HandleGame, which parses it by its subID and replies through SendGame. A log-in ends either in
 * AcceptGame, which sets _player and starts the coin pushes, or in Refuse, which leaves the
 * connection open. Game lists, profiles and battle results are served only once _player is set.
 * Messages are handled on the connection's reader thread while coin pushes run on a timer, so
 * balances are changed through Interlocked.
 */
using System.Security.Cryptography;
using System.Text;
using DevServer.Hall;
using Google.Protobuf;

namespace DevServer;

/// <summary>The hall's protobuf messages (hall.proto) on their own mainID.</summary>
internal sealed partial class GameClientConnection
{
    /// <summary>
    /// Taken from the session codec in the constructor. GameServer passes one process-wide key to
    /// every codec, so Close must not dispose it: other connections still use it.
    /// </summary>
    private readonly RSA _key;

    private void HandleGame(int subID, byte[] payload)
    {
        try
        {
            // The cast checks nothing: a number with no name in Sub is legal here and ends in the
            // default case.
            switch ((Sub)subID)
            {
                case Sub.KeyRequest:
                    SendGame(Sub.ServerKey, new ServerKey { PublicKeyXml = _key.ToXmlString(false) });
                    break;
                case Sub.PasswordLogin:
                    LogInWithPassword(Hall.PasswordLogIn.Parser.ParseFrom(payload));
                    break;
                case Sub.GuestLogin:
                    GuestLogIn request = GuestLogIn.Parser.ParseFrom(payload);
                    if (request.Device.Length is 0 or > 128)
                        Refuse(LogInReply.Types.Result.BadRequest, "guest log-in without a device id");
                    else
                        AcceptGame(_accounts.LogInAsGuest(request.Device));
                    break;
                case Sub.CodeLogin:
                    if (_accounts.LogInByCode(CodeLogIn.Parser.ParseFrom(payload).Code) is { } byCode)
                        AcceptGame(byCode);
                    else
                        Refuse(LogInReply.Types.Result.BadRequest, "log-in by code refused");
                    break;
                case Sub.GameList when _player is not null:
                    SendGame(Sub.GameList, HallCatalogue.Games);
                    SendGame(Sub.Notices, HallCatalogue.Notices);
                    break;
                case Sub.Profile when _player is { } p:
                    string birthday = Profile.Parser.ParseFrom(payload).Birthday;
                    // An empty birthday passes and clears the stored one. Anything else must be a
                    // real date, so "2024-02-30" is refused and the old value stays.
                    if (birthday.Length > 0 && !DateOnly.TryParseExact(birthday, "yyyy-MM-dd", out _))
                    {
                        SendGame(Sub.Error, new ErrorReply { Text = $"生日格式不对：{birthday}" });
                        break;
                    }
                    p.Birthday = birthday;
                    _server.Log($"{_name} '{p.Name}' saved birthday {birthday}");
                    SendGame(Sub.Profile, new Profile { Birthday = birthday });
                    break;
                case Sub.BattleResult when _player is { } p:
                    BattleResult result = BattleResult.Parser.ParseFrom(payload);
                    (long reward, int best) = p.AddBattle(result.Score, result.Kills);
                    // Atomic because the coin timer changes the same balance from another thread;
                    // the result is the new balance sent to the client.
                    long coins = Interlocked.Add(ref p.Coins, reward);
                    _server.Log($"{_name} '{p.Name}' battle: score {result.Score}, kills {result.Kills}, escaped {result.Escaped}, reward {reward}");
                    SendGame(Sub.BattleReward, new BattleReward { Reward = reward, Coins = coins, Best = best });
                    break;
                // Reached only before a log-in, since the guarded cases above take these messages
                // once _player is set. The text tells the client to log in first.
                case Sub.GameList or Sub.Profile or Sub.BattleResult:
                    SendGame(Sub.Error, new ErrorReply { Text = "请先登录" });
                    break;
                default:
                    SendGame(Sub.Error, new ErrorReply { Text = $"unknown message ({(int)Channel.Game},{subID})" });
                    break;
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            // InvalidProtocolBufferException derives from IOException: uncaught here, it would
            // reach ReadLoop and drop the client as a lost connection. Caught here, a bad payload
            // costs one error reply.
            _server.Log($"{_name} sent an unreadable ({(int)Channel.Game},{subID}): {e.Message}");
            SendGame(Sub.Error, new ErrorReply { Text = "消息无法解析" });
        }
    }

    private void LogInWithPassword(PasswordLogIn request)
    {
        string password;
        try
        {
            password = Encoding.UTF8.GetString(_key.Decrypt(Convert.FromBase64String(request.PasswordRsa), RSAEncryptionPadding.Pkcs1));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // Bad base64 or a text encrypted under another key ends here. A CryptographicException
            // let through would make ReadLoop close the connection and blame the handshake.
            Refuse(LogInReply.Types.Result.BadRequest, "the password did not decrypt under the session key");
            return;
        }
        if (request.Account.Length is 0 or > 32 || password.Length == 0)
        {
            Refuse(LogInReply.Types.Result.BadRequest, "account or password empty");
            return;
        }
        if (_accounts.LogIn(request.Account, password) is { } player)
            AcceptGame(player);
        else
            Refuse(LogInReply.Types.Result.WrongPassword, $"log-in of '{request.Account}' refused: wrong password");
    }

    /// <summary>
    /// Leaves _player as it was, so the client may try again on the same connection, and an earlier
    /// log-in stays in force.
    /// </summary>
    private void Refuse(LogInReply.Types.Result result, string why)
    {
        _server.Log($"{_name} {why}");
        SendGame(Sub.LoginReply, new LogInReply { Result = result });
    }

    private void AcceptGame(HallAccounts.Player player)
    {
        _player = player;
        SendGame(Sub.LoginReply, new LogInReply
        {
            Result = LogInReply.Types.Result.Ok, UserId = player.UserId, Name = player.Name,
            Coins = Interlocked.Read(ref player.Coins), Birthday = player.Birthday,
            HeadUrl = _server.HeadBaseUrl is { } head ? $"{head}/heads/{player.UserId % HallCatalogue.HeadCount}.png" : "",
        });
        _server.Log($"{_name} logged in as '{player.Name}' ({player.UserId}) by {player.How}");
        // A second log-in on this connection keeps the running timer; PushCoins reads _player at
        // each tick and so follows the new account.
        _coinTimer ??= new Timer(_ => PushCoins(), null, _coinInterval, _coinInterval);
    }

    private void SendGame(Sub sub, IMessage message) => Send((int)Channel.Game, (int)sub, message.ToByteArray());
}
