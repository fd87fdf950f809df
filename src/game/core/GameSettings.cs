using System.Globalization;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The shared state of one running game, read and written directly by every subsystem.
/// One instance per <see cref="GameInstance"/>; nothing here is reset between matches, so whoever
/// needs a clean value (the match set-up, a spawn in "NORMAL") clears it explicitly.
/// </summary>
public sealed class GameSettings
{
    public const int TeamNone = 0;
    public const int TeamA = 1;
    public const int TeamB = 2;

    public const string ModeNormal = GameModes.Normal;
    public const string ModeTdm = GameModes.Tdm;
    public const string ModeFreeForAll = GameModes.FreeForAll;

    /// <param name="cnst">Masking constant for money, prices and ammunition; must not be zero.</param>
    public GameSettings(int cnst)
    {
        if (cnst == 0) throw new ArgumentOutOfRangeException(nameof(cnst), "The masking constant must not be zero.");
        this.cnst = cnst;
    }

    /// <summary>The settings of <paramref name="game"/>, created on first use with a fresh masking constant.</summary>
    public static GameSettings Of(GameInstance game) => game.GetOrAdd(static g => new GameSettings(DrawConstant(g.Random)));

    private static int DrawConstant(GameRandom random)
    {
        while (true)
        {
            // NextInt covers 31 bits; fold in a second draw so the sign bit is used too
            var c = random.NextInt() ^ (random.NextInt() << 1);
            if (c != 0) return c;
        }
    }

    // ---- touch-control input ----
    public Vector2 moveDirection;
    public Vector2 lookDirection;
    public bool mobileFiring;
    public bool mobileReloading;
    public bool mobileAiming;
    public bool mobileJumping;
    public bool mobileCrounch;
    public bool grenadeShoot;
    public bool flashShoot;
    public int switchWeaponIndex = 1;
    /// <summary>The on-screen touch controls are shown and read (a touch screen, or --touch / the option on a desktop).</summary>
    public bool touchControls;

    // ---- bomb and round flags ("NORMAL" only) ----
    public string C4Who = "";
    public bool C4on;
    public bool TimeOff;
    public string WinTeam = "";
    public bool C4CreateUI;
    public bool C4Fire;
    public bool C4idle;
    public bool AnimOn;
    public bool C4Diffuse;
    public bool Diffuse;
    public bool ShowMessageBombMe;
    public bool AB;
    public bool ShowBombPlace;
    public bool MoveOn;

    // ---- match mirrors ----
    /// <summary>The match controller of the current room; after leaving it still names the old one until the next set-up.</summary>
    public RoomController? rc;
    public string? currentGameMode;
    public int ourTeam;
    public bool menuOpened;
    public float currentFPS = 100f;
    public string errorText = "";

    // ---- view and input defaults ----
    public float defaultFOV = 60f;
    public float currentFOV = 60f;
    public Texture? currentScopeTexture;
    public float mouseSensitivity = 1.7f;

    /// <summary>Key bindings as <see cref="KeyCode"/> numbers; only the buy key (slot 13) is read by the match.</summary>
    public int[] playerKeys =
    {
        (int)KeyCode.Mouse0, (int)KeyCode.Mouse1, (int)KeyCode.Alpha3, (int)KeyCode.Alpha2, (int)KeyCode.Alpha1,
        (int)KeyCode.R, (int)KeyCode.W, (int)KeyCode.S, (int)KeyCode.A, (int)KeyCode.D, (int)KeyCode.C,
        (int)KeyCode.LeftShift, (int)KeyCode.Space, (int)KeyCode.B, (int)KeyCode.F, (int)KeyCode.T, (int)KeyCode.Y,
        // beyond the original table: the two grenades of the on-screen buttons
        (int)KeyCode.G, (int)KeyCode.F,
    };

    public string[] playerKeysNames =
    {
        "Fire", "Aim", "Primary Weapon", "Secondary Weapon", "Special Weapon", "Reload", "Move Front",
        "Move Backward", "Move Left", "Move Right", "Crouch", "Sprint/Slow Walk", "Jump", "Buy Menu", "Use",
        "All Chat", "Team Chat", "Grenade", "Flash Grenade",
    };

    public const int BuyMenuKeySlot = KeySlots.BuyMenu;

    // ---- teams ----
    public string teamAName = "The GAME";
    public Color teamAColor = new(1f, 1f, 1f, 1f);
    public string teamBName = WinTeams.Terorist;
    public Color teamBColor = new(1f, 1f, 1f, 1f);

    // ---- other shared colours ----
    public Color drawColor = new(0.254f, 1f, 0.395f, 1f);
    public Color HUDColor = new(1f, 0.9137255f, 0.35686275f, 1f);
    public Color buyColor = new(0.32156864f, 0.8392157f, 0.22745098f, 1f);
    public Color shieldColor = new(0.43529412f, 0.6627451f, 0.8901961f, 1f);
    public Color roundtColor = new(1f, 1f, 1f, 1f);
    public Color whitetColor = new(1f, 1f, 1f, 1f);
    public Color textShadowColor = new(0f, 0f, 0f, 0.85f);
    public Color customRedColor = new(0.858f, 0.352f, 0.388f, 1f);
    public Color otherPlayerGUIBoxColor = new(1f, 1f, 1f, 0.5f);

    // ---- report and chat limits, redraw flags ----
    public int actionReportsLimit = 3;
    public int actionWeaponReportsLimit = 5;
    public int chatMessagesLimit = 3;
    public bool updateActionReports;
    public bool updateWeaponActionReports;
    public bool updateChatMessages;

    // ---- shared immediate-mode text styles, filled by the start-up display settings ----
    public GUIStyle headerStyle = new();
    public GUIStyle closeButtonStyle = new();
    public GUIStyle roomBrowserHeadersStyle = new();
    public GUIStyle createRoomOptionsStyle = new();
    public GUIStyle timeStyle = new();
    public GUIStyle finalScreenStyle = new();
    public GUIStyle hudInfoStyle = new();
    public GUIStyle weaponInfoStyle = new();
    public GUIStyle keyPressStyle = new();
    public GUIStyle buyMenuButtonStyle = new();
    public GUIStyle actionReportStyle = new();
    public GUISkin? guiSkin;
    /// <summary>Font of the kill feed; set by the scene.</summary>
    public object? KillFont;

    /// <summary>Masks money, prices and ammunition in memory. Never written out, logged or sent.</summary>
    public readonly int cnst;

    /// <summary>Display name of a team number; anything but 1 and 2 is no team.</summary>
    public string TeamName(int team) => team switch { TeamA => teamAName, TeamB => teamBName, _ => "Spectators" };

    /// <summary>Red, green and blue as two upper-case hex digits each; alpha is dropped.</summary>
    public static string ColorToHex(Color32 color) =>
        string.Create(6, color, static (span, c) =>
        {
            c.r.TryFormat(span[0..2], out _, "X2", CultureInfo.InvariantCulture);
            c.g.TryFormat(span[2..4], out _, "X2", CultureInfo.InvariantCulture);
            c.b.TryFormat(span[4..6], out _, "X2", CultureInfo.InvariantCulture);
        });

    /// <summary>Reads "RRGGBB" (further characters are ignored) as an opaque colour.</summary>
    /// <exception cref="ArgumentException">Fewer than six characters, or a non-hex digit among the first six.</exception>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 6) throw new ArgumentException($"A colour needs six hex digits, got \"{hex}\".", nameof(hex));
        return new Color32(HexByte(hex, 0), HexByte(hex, 2), HexByte(hex, 4), 255);
    }

    private static byte HexByte(string hex, int at)
    {
        if (!byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            throw new ArgumentException($"\"{hex}\" has a non-hex digit at {at}.", nameof(hex));
        return b;
    }
}

/// <summary>Shortcuts from a component or a game to its shared settings.</summary>
public static class GameSettingsAccess
{
    extension(GameInstance game)
    {
        public GameSettings Settings => GameSettings.Of(game);
    }

    extension(Component component)
    {
        public GameSettings Settings => GameSettings.Of(component.game);
    }
}
