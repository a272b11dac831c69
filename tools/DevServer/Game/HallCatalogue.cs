using DevServer.Hall;

namespace DevServer;

/// <summary>What every player of the dev hall sees: the game list and the notices of the marquee.</summary>
internal static class HallCatalogue
{
    /// <summary>Head images served at "/heads/N.png", N from 0.</summary>
    public const int HeadCount = 6;

    /// <summary>Entries in the game list: enough that only a recycling list can show it.</summary>
    public const int GameCount = 300;

    private static readonly string[] Kinds = ["斗地主", "麻将", "捕鱼", "象棋", "跑得快", "五子棋", "德州扑克", "消消乐"];
    private static readonly string[] Rooms = ["新手场", "初级场", "中级场", "高级场", "大师场"];

    public static GameList Games { get; } = Build();

    public static Notices Notices { get; } = new()
    {
        Lines =
        {
            "欢迎来到 Corvane 游戏大厅！新玩家登录即送一万金币。",
            "打僵尸小游戏开放中：击中越多，奖励越多。",
            "今晚八点大师场开赛，记得准时参加。",
        },
    };

    private static GameList Build()
    {
        var list = new GameList();
        for (int i = 0; i < GameCount; i++)
        {
            list.Games.Add(new Game
            {
                Id = i + 1,
                Icon = i % Kinds.Length,
                Name = $"{Kinds[i % Kinds.Length]}·{Rooms[i / Kinds.Length % Rooms.Length]} {i / (Kinds.Length * Rooms.Length) + 1}",
                Players = 40 + (i * 7919) % 960,
                Hot = i % 11 == 3,
            });
        }
        return list;
    }
}
