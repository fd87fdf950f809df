using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

// Everything the clients of a room say to each other is named here, once, with its type: room and player
// properties, remote calls, and the fixed names both ends must agree on (tags, object names, template names,
// network ids). The rest of the game uses these declarations and never spells a key or a call itself.

/// <summary>Room properties: set by the creator at creation (lobby keys) or by the master client during the match.</summary>
public static class RoomProps
{
    // ---- set at creation ----
    public static readonly NetProperty<string> MapName = new("MapName");
    /// <summary>"NORMAL", "TDM" or "FREE FOR ALL" (<see cref="GameModes"/>).</summary>
    public static readonly NetProperty<string> GameMode = new("GameMode");
    /// <summary>"CLOSE" or "OPEN"; quick play skips open rooms, the match never reads it.</summary>
    public static readonly NetProperty<string> SpecMode = new("SpecMode");
    /// <summary>Seconds.</summary>
    public static readonly NetProperty<float> RoundDuration = new("RoundDuration");
    /// <summary>"FREE FOR ALL" only; absent elsewhere.</summary>
    public static readonly NetProperty<int> KillLimit = new("KillLimit");

    // ---- the match, written by the master client ----
    /// <summary>Network-clock seconds the running clock counts from; below 1 means missing.</summary>
    public static readonly NetProperty<float> ReferenceTime = new("ReferenceTime");
    public static readonly NetProperty<MatchStatus> GameStatus = new("GameStatus");
    /// <summary>Kills by team ("TDM", "NORMAL").</summary>
    public static readonly NetProperty<int> TeamAScore = new("TeamAScore");
    public static readonly NetProperty<int> TeamBScore = new("TeamBScore");
    /// <summary>Round wins ("NORMAL").</summary>
    public static readonly NetProperty<int> TeamANormalScore = new("TeamANormalScore");
    public static readonly NetProperty<int> TeamBNormalScore = new("TeamBNormalScore");
    /// <summary>Name of the bomb carrier, or "".</summary>
    public static readonly NetProperty<string> C4Who = new("C4Who");
    /// <summary>Players in teams 1 and 2 (several writers; nothing is decided on it).</summary>
    public static readonly NetProperty<int> HowPlayer = new("HowPlayer");
    /// <summary>The winner of a "FREE FOR ALL" match, otherwise none.</summary>
    public static readonly NetProperty<PlayerRef> WinningPlayer = new("WinningPlayer");

    /// <summary>The keys the lobby's room list shows.</summary>
    public static string[] LobbyKeys(bool withKillLimit) => withKillLimit
        ? [MapName.Key, GameMode.Key, SpecMode.Key, RoundDuration.Key, KillLimit.Key]
        : [MapName.Key, GameMode.Key, SpecMode.Key, RoundDuration.Key];

    /// <summary>The round-win score of a team (1 or 2); null for no team.</summary>
    public static NetProperty<int>? NormalScoreOf(int team) =>
        team switch { GameSettings.TeamA => TeamANormalScore, GameSettings.TeamB => TeamBNormalScore, _ => null };

    /// <summary>The kill score of a team (1 or 2); null for no team.</summary>
    public static NetProperty<int>? ScoreOf(int team) =>
        team switch { GameSettings.TeamA => TeamAScore, GameSettings.TeamB => TeamBScore, _ => null };
}

/// <summary>Player properties, one table per player of the room.</summary>
public static class PlayerProps
{
    /// <summary>0 no team, 1 or 2. Written by the player's own client.</summary>
    public static readonly NetProperty<int> Team = new("Team");
    public static readonly NetProperty<int> Kills = new("Kills");
    public static readonly NetProperty<int> Deaths = new("Deaths");
    /// <summary>Milliseconds.</summary>
    public static readonly NetProperty<int> Ping = new("Ping");
    /// <summary>Health points; only the master lowers them. Absent or below 1 is dead.</summary>
    public static readonly NetProperty<int> PlayerHP = new("PlayerHP");
    /// <summary>1 for a bot (written by the bot's own client), shown as such on the scoreboard.</summary>
    public static readonly NetProperty<int> Bot = new("Bot");
    /// <summary>The mask of the player's profile (1 … 18, 0 none) that the others see on his body. Written by his own client.</summary>
    public static readonly NetProperty<int> BodyMask = new("BodyMask");
}

/// <summary>The readers of player properties the game decides on.</summary>
public static class PlayerReaders
{
    /// <summary>The player's team (0 when he has none).</summary>
    public static int TeamOf(this Player p) => p.Get(PlayerProps.Team, GameSettings.TeamNone);

    public static bool IsBot(this Player p) => p.Get(PlayerProps.Bot, 0) == 1;

    /// <summary>The health in the room, or null before the master wrote any.</summary>
    public static int? HealthOf(this Player p) => p.TryGet(PlayerProps.PlayerHP, out var hp) ? hp : null;

    /// <summary>Dead = "PlayerHP" absent or below 1 (a player who has not spawned counts as dead).</summary>
    public static bool IsDead(this Player p) => !p.TryGet(PlayerProps.PlayerHP, out var hp) || hp < 1;

    /// <summary>Alive = "PlayerHP" present and above 0.</summary>
    public static bool IsAlive(this Player p) => !p.IsDead();

    public static int KillsOf(this Player p) => p.Get(PlayerProps.Kills, 0);
    public static int DeathsOf(this Player p) => p.Get(PlayerProps.Deaths, 0);
    public static int PingOf(this Player p) => p.Get(PlayerProps.Ping, 0);
}

/// <summary>
/// Who writes what: the room is created with these rules, so the server turns away a member's write of what only the
/// master keeps, and every client applies them again to what arrives (a room may have been made without them).
/// </summary>
public static class PropertyOwnership
{
    public static PropertyRules Rules { get; } = new()
    {
        // everything but the head count, which several clients keep up to date
        MasterRoomKeys =
        [
            RoomProps.MapName.Key, RoomProps.GameMode.Key, RoomProps.SpecMode.Key, RoomProps.RoundDuration.Key,
            RoomProps.KillLimit.Key, RoomProps.ReferenceTime.Key, RoomProps.GameStatus.Key, RoomProps.TeamAScore.Key,
            RoomProps.TeamBScore.Key, RoomProps.TeamANormalScore.Key, RoomProps.TeamBNormalScore.Key, RoomProps.C4Who.Key,
            RoomProps.WinningPlayer.Key,
        ],
        // a player may lower these on himself (a fresh start, dead on joining) but only the master raises them
        MasterPlayerKeys = [PlayerProps.PlayerHP.Key, PlayerProps.Kills.Key, PlayerProps.Deaths.Key],
    };
}

/// <summary>Fixed network ids of scene objects.</summary>
public static class NetIds
{
    /// <summary>The match controller's object.</summary>
    public const int RoomController = 100;
    /// <summary>The planted bomb (no owner: the master client acts for it).</summary>
    public const int PlantedBomb = 166;
}
