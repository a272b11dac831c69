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
    private int _nextId = 1000;

    /// <summary>The player for the account, or none when the password does not match.</summary>
    public Player? LogIn(string account, string password)
    {
        Player player = _players.GetOrAdd(account, a => new Player(Interlocked.Increment(ref _nextId), a, password, StartingCoins));
        return player.Password == password ? player : null;
    }
}
