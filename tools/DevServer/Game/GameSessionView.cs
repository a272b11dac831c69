namespace DevServer;

/// <summary>One logged-in client as the game server sees it.</summary>
/// <param name="Name">The account's display name.</param>
/// <param name="How">"password", "guest" or "code".</param>
/// <param name="Birthday">yyyy-MM-dd, or empty.</param>
/// <param name="BattleScores">The score of every battle reported, in order.</param>
/// <param name="Coins">The balance now.</param>
public sealed record GameSessionView(string Name, string How, string Birthday, IReadOnlyList<int> BattleScores, long Coins);
