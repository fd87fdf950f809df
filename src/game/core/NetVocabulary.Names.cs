namespace Skirmish.Game;

/// <summary>The mode strings rooms carry in "GameMode".</summary>
public static class GameModes
{
    public const string Normal = "NORMAL";
    public const string Tdm = "TDM";
    public const string FreeForAll = "FREE FOR ALL";
}

/// <summary>Values of <see cref="GameSettings.WinTeam"/>: the winner of the running round ("" while none).</summary>
public static class WinTeams
{
    public const string None = "";
    public const string Counter = "Counter";
    public const string Terorist = "Terorist";

    /// <summary>The team number a round winner stands for (0 for none).</summary>
    public static int TeamOf(string winTeam) =>
        winTeam switch { Counter => GameSettings.TeamA, Terorist => GameSettings.TeamB, _ => GameSettings.TeamNone };
}

/// <summary>Object tags the game sets or tests.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    /// <summary>A body-part collider of a remote player.</summary>
    public const string Body = "Body";
    /// <summary>A living body of team 1 and of team 2; a dead one is <see cref="Null"/>.</summary>
    public const string CounterBody = "CT";
    public const string TerroristBody = "T";
    public const string Null = "Null";
    /// <summary>A shooter's radar marker while his shot shows him on the radar, by team.</summary>
    public const string RadarCounter = "Counter";
    public const string RadarTeror = "Teror";
    /// <summary>The bomb on the radar of terrorists (carried or dropped); counter-terrorists look for a tag nothing carries.</summary>
    public const string RadarBomb = "C4Take";
    public const string RadarBombHidden = "C4Null";
    /// <summary>The planted bomb on everybody's radar.</summary>
    public const string RadarBombPlanted = "C4Planted";

    // ---- map triggers and surfaces (the map files use these) ----
    public const string Ladder = "Ladder";
    public const string Sea = "Sea";
    public const string Metal = "Metal";
    public const string Walo = "Walo";
    public const string SiteA = "A";
    public const string SiteB = "B";
    /// <summary>The planted bomb's defuse trigger.</summary>
    public const string C4 = "C4";
    /// <summary>The dropped bomb's pick-up trigger.</summary>
    public const string C4Box = "C4Box";
}

/// <summary>Names of objects found by name (scene roots, markers, the bombs).</summary>
public static class ObjectNames
{
    /// <summary>The planted bomb on every member.</summary>
    public const string PlantedBomb = "C4n(Clone)";
    /// <summary>The dropped bomb box at a dead carrier.</summary>
    public const string DroppedBomb = "C4Box(Clone)";
    public const string RoomController = "RoomController";
    public const string SoundSource = "SoundSource";
    /// <summary>The third-person bodies of a player, one per team.</summary>
    public const string CounterSoldier = "Counter";
    public const string TerorSoldier = "Teror";

    // ---- map markers ----
    public const string ReferencePoints = "_ReferencePoints";
    public const string WelcomeCamera = "WelcomeCamera";
    public const string Hegrenades = "Hegrenades";
    public const string SpawnPoints = "SpawnPoints";
    public const string SpawnPointsNormal = "SpawnPointsNormal";
    public const string C4Point = "C4Point";
    /// <summary>Prefixes of the spawn points' names.</summary>
    public const string TeamASpawn = "TeamASpawn";
    public const string TeamBSpawn = "TeamBSpawn";
    public const string TeamANormal = "TeamANormal";
    public const string TeamBNormal = "TeamBNormal";
}

/// <summary>Template names of objects created by name (through the room service or locally).</summary>
public static class TemplateNames
{
    public const string RoomController = "RoomController";
    public const string Player = "Player";
    /// <summary>The dropped bomb box.</summary>
    public const string C4Box = "C4Box";
    /// <summary>The planted bomb.</summary>
    public const string C4 = "C4";
    /// <summary>The thrown explosive grenade, renamed "Grenade" + the thrower's team before each throw.</summary>
    public const string Grenade = "Grenade";
    /// <summary>The thrown flash grenade.</summary>
    public const string Flash = "Flash";
    /// <summary>A grenade spot of the map.</summary>
    public const string GrenadeSpot = "GrenadeSpot";
}

/// <summary>Slots of <see cref="GameSettings.playerKeys"/> (and of its names list).</summary>
public static class KeySlots
{
    public const int Fire = 0, Aim = 1, PrimaryWeapon = 2, SecondaryWeapon = 3, SpecialWeapon = 4, Reload = 5,
        MoveFront = 6, MoveBackward = 7, MoveLeft = 8, MoveRight = 9, Crouch = 10, SlowWalk = 11, Jump = 12,
        BuyMenu = 13, Use = 14, AllChat = 15, TeamChat = 16,
        // beyond the original table: the two grenades of the on-screen buttons
        Grenade = 17, Flash = 18;
    public const int Count = 19;
}

/// <summary>The room's game status ("GameStatus").</summary>
public enum MatchStatus
{
    /// <summary>A round ("NORMAL") or a match is running.</summary>
    Running = 0,
    /// <summary>Team 1 won the round ("NORMAL") or the match ("TDM").</summary>
    TeamAWon = 1,
    TeamBWon = 2,
    /// <summary>"TDM": a tie; "FREE FOR ALL": the match ended ("WinningPlayer" names the winner); "NORMAL": a drawn round.</summary>
    Ended = 3,
}

/// <summary>Who took a "NORMAL" round.</summary>
public enum RoundWinner
{
    /// <summary>Both teams fell at once.</summary>
    Draw = 0,
    TeamA = 1,
    TeamB = 2,
}

/// <summary>The body-part code of a hit (second entry of "DamageRemote"'s values).</summary>
public enum BodyPart
{
    /// <summary>A fall: its own kill-feed text, no team colour.</summary>
    Fall = -35,
    /// <summary>Nothing hit yet.</summary>
    None = -1,
    Head = 0,
    Torso = 1,
    Limbs = 2,
}

/// <summary>Physics layers the game gives its objects.</summary>
public static class Layers
{
    /// <summary>Player bodies; shot rays ignore it and find bodies by their hit boxes.</summary>
    public const int Player = 2;
    /// <summary>Things player bodies pass through.</summary>
    public const int PlayerPass = 8;
    /// <summary>A thrown flash grenade and a thrown explosive grenade.</summary>
    public const int FlashGrenade = 9, Grenade = 10;
    /// <summary>Things thrown grenades fly through (their collisions with this layer are switched off).</summary>
    public const int GrenadePass = 11;
}
