using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// The dev server's players. An account is registered with its password on its first log-in;
/// later log-ins must give the same password. Kept in memory for the process's life.
/// </summary>
internal sealed class HallAccounts
{
    internal sealed class Player(int userId, string name, string password, long coins)
    {
        public int UserId { get; } = userId;
        public string Name { get; } = name;
        public string Password { get; } = password;
        public long Coins = coins;
    }

    private const long StartingCoins = 10000;

    private readonly ConcurrentDictionary<string, Player> _players = new(StringComparer.Ordinal);
    // Accounts reached by a plugin's log-in code have no password; kept apart so no password log-in can claim one.
    private readonly ConcurrentDictionary<string, Player> _codePlayers = new(StringComparer.Ordinal);
    private int _nextId = 1000;

    /// <summary>The player for the account, or none when the password does not match.</summary>
    public Player? LogIn(string account, string password)
    {
        Player player = _players.GetOrAdd(account, a => new Player(Interlocked.Increment(ref _nextId), a, password, StartingCoins));
        return player.Password == password ? player : null;
    }

    /// <summary>The player for a log-in code of the desktop plugin, or none when the code is not one.</summary>
    public Player? LogInByCode(string code)
    {
        if (!code.StartsWith(Corvane.HallProtocol.DEV_LOGIN_CODE_PREFIX, StringComparison.Ordinal))
            return null;
        string account = code[Corvane.HallProtocol.DEV_LOGIN_CODE_PREFIX.Length..];
        if (account.Length is 0 or > 32 || !account.All(char.IsAsciiLetterOrDigit))
            return null;
        return _codePlayers.GetOrAdd(account, a => new Player(Interlocked.Increment(ref _nextId), a, "", StartingCoins));
    }
}
