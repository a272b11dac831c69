using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>
/// The dev server's players. An account is registered with its password on its first log-in;
/// later log-ins must give the same password. Kept in memory for the process's life.
/// </summary>
internal sealed class HallAccounts
{
    internal sealed class Player(int userId, string name, string password, long coins, string how)
    {
        // Only a salted hash of the password is kept, never the password.
        private readonly (byte[] Salt, byte[] Hash) _secret = Protect(password);

        public int UserId { get; } = userId;
        public string Name { get; } = name;
        /// <summary>Whether the password is the account's.</summary>
        public bool Matches(string password) =>
            CryptographicOperations.FixedTimeEquals(_secret.Hash, Hash(password, _secret.Salt));

        private static (byte[], byte[]) Protect(string password)
        {
            byte[] salt = RandomNumberGenerator.GetBytes(16);
            return (salt, Hash(password, salt));
        }

        private static byte[] Hash(string password, byte[] salt) =>
            Rfc2898DeriveBytes.Pbkdf2(password, salt, 20_000, HashAlgorithmName.SHA256, 32);

        /// <summary>How the account logs in: "password", "guest" or "code".</summary>
        public string How { get; } = how;
        public long Coins = coins;
        private readonly object _gate = new();
        private string _birthday = "";
        private readonly List<(int Score, int Kills, long Reward)> _battles = new();

        public string Birthday
        {
            get { lock (_gate) return _birthday; }
            set { lock (_gate) _birthday = value; }
        }

        /// <summary>Records a battle and returns its reward and the best score so far.</summary>
        public (long Reward, int Best) AddBattle(int score, int kills)
        {
            long reward = Math.Clamp(score, 0, 500) * 10L + Math.Clamp(kills, 0, 100) * 50L;
            lock (_gate)
            {
                _battles.Add((score, kills, reward));
                return (reward, _battles.Max(b => b.Score));
            }
        }

        public IReadOnlyList<(int Score, int Kills, long Reward)> Battles
        {
            get { lock (_gate) return _battles.ToArray(); }
        }
    }

    private const long StartingCoins = 10000;

    private readonly ConcurrentDictionary<string, Player> _players = new(StringComparer.Ordinal);
    // Accounts reached by a plugin's log-in code have no password; kept apart so no password log-in can claim one.
    private readonly ConcurrentDictionary<string, Player> _codePlayers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Player> _guests = new(StringComparer.Ordinal);
    private int _nextId = 1000;

    /// <summary>The player for the account, or none when the password does not match.</summary>
    public Player? LogIn(string account, string password)
    {
        Player player = _players.GetOrAdd(account, a => new Player(Interlocked.Increment(ref _nextId), a, password, StartingCoins, "password"));
        return player.Matches(password) ? player : null;
    }

    /// <summary>The guest account of a device: one per device id, named by a short digest of it.</summary>
    public Player LogInAsGuest(string device)
    {
        string tag = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(device)))[..4];
        return _guests.GetOrAdd(device, _ => new Player(Interlocked.Increment(ref _nextId), "游客" + tag, "", StartingCoins, "guest"));
    }

    /// <summary>The player for a log-in code of the desktop plugin, or none when the code is not one.</summary>
    public Player? LogInByCode(string code)
    {
        if (!code.StartsWith(Corvane.DevLogInCode.Prefix, StringComparison.Ordinal))
            return null;
        string account = code[Corvane.DevLogInCode.Prefix.Length..];
        if (account.Length is 0 or > 32 || !account.All(char.IsAsciiLetterOrDigit))
            return null;
        return _codePlayers.GetOrAdd(account, a => new Player(Interlocked.Increment(ref _nextId), a, "", StartingCoins, "code"));
    }
}
