using Skirmish.Game;

namespace Skirmish.App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public bool headless;
    public int? frames;
    public double? seconds;
    public string? screenshot;
    public int width = 1280;
    public int height = 720;
    /// <summary>--width or --height was given; otherwise the window takes the size stored by the options.</summary>
    public bool sizeGiven;
    /// <summary>Frame-rate cap; 0 = unpaced. Headless games default to 60, windows follow the display.</summary>
    public int? fps;
    public bool help;
    /// <summary>4x multisampling: null = by the quality level and the renderer (off on software OpenGL at the default level).</summary>
    public bool? msaa;
    /// <summary>Scene to start in (name or build index) instead of the splash.</summary>
    public string? scene;
    /// <summary>Run only a room server (no window, no game).</summary>
    public bool dedicated;
    /// <summary>Port of the dedicated server, or of the embedded one (0 = any free port).</summary>
    public int? port;
    /// <summary>A remote room server; without it the game starts an embedded one.</summary>
    public string? serverHost;
    public int serverPort;
    public string? quickplayMap;
    public string? quickplayMode;
    public string? playerName;
    /// <summary>Play as a scripted bot (see <see cref="BotScript"/>); null = a person plays.</summary>
    public BotScript? bot;
    /// <summary>--bot play: this player is played by a bot brain (as those of --bots).</summary>
    public bool botPlays;
    /// <summary>With --screenshot: a picture every this many seconds (PATH-001.png …) besides the last.</summary>
    public double? shotsEvery;
    /// <summary>Team the bot picks: 1 or 2; 0 = the smaller team.</summary>
    public int botTeam;
    /// <summary>The weapon a bot takes in hand at every spawn ("AK47", …); null keeps the pistol.</summary>
    public string? botWeapon;
    /// <summary>Players a room created by the quick play holds.</summary>
    public int? maxPlayers;
    /// <summary>Bots filling the free places of the room this player creates (or, with --dedicated, of every room with people in it).</summary>
    public int bots;
    public BotSkill botSkill = BotSkill.Normal;
    /// <summary>The shared room directory a dedicated server joins (redis://HOST:PORT); null = the server is alone.</summary>
    public string? directory;
    /// <summary>Where clients reach this server from outside (HOST or HOST:PORT), for servers behind NAT.</summary>
    public string? publicAddress;
    /// <summary>A dedicated server answers LAN searches of other machines (off: it answers this machine only, when asked).</summary>
    public bool lanAnnounce;
    /// <summary>Show the on-screen touch controls; the mouse is one finger.</summary>
    public bool touch;

    /// <summary>The options of the game; later features add theirs here.</summary>
    public static CommandLine Define(AppOptions o) => new CommandLine()
        .Flag("--headless", "run without a window or sound (no native library is touched)", () => o.headless = true)
        .Add("--frames", ["N"], "quit after N frames", v =>
        {
            var e = CommandLine.Int(v[0], 1, int.MaxValue, out var n);
            o.frames = n;
            return e;
        })
        .Add("--seconds", ["S"], "quit after S seconds", v =>
        {
            var e = CommandLine.Float(v[0], 0.001, 1e7, out var s);
            o.seconds = s;
            return e;
        })
        .Add("--shots-every", ["S"], "with --screenshot: also save a picture every S seconds (PATH-001.png, PATH-002.png …)", v =>
        {
            var e = CommandLine.Float(v[0], 0.1, 1e6, out var s);
            o.shotsEvery = s;
            return e;
        })
        .Add("--screenshot", ["PATH"], "save the last frame as PNG before quitting", v =>
        {
            if (string.IsNullOrWhiteSpace(v[0]) || v[0].StartsWith("--", StringComparison.Ordinal)) return "needs a file path";
            o.screenshot = v[0];
            return null;
        })
        .Add("--width", ["W"], "window width in pixels (default 1280)", v => { o.sizeGiven = true; return CommandLine.Int(v[0], 64, 16384, out o.width); })
        .Add("--height", ["H"], "window height in pixels (default 720)", v => { o.sizeGiven = true; return CommandLine.Int(v[0], 64, 16384, out o.height); })
        .Add("--fps", ["N"], "frames per second at most (0 = unpaced)", v =>
        {
            var e = CommandLine.Int(v[0], 0, 10000, out var n);
            o.fps = n;
            return e;
        })
        .Add("--scene", ["NAME"], "start in this scene (name or build index) instead of the splash", v =>
        {
            if (string.IsNullOrWhiteSpace(v[0]) || v[0].StartsWith("--", StringComparison.Ordinal)) return "needs a scene name or index";
            o.scene = v[0];
            return null;
        })
        .Flag("--touch", "show the on-screen touch controls; the mouse acts as one finger (also Settings: Touch controls)", () => o.touch = true)
        .Flag("--dedicated", "run only a room server (headless; see --port)", () => o.dedicated = true)
        .Flag("--lan-announce", "with --dedicated: answer LAN searches of other machines, so their room lists show this server's rooms", () => o.lanAnnounce = true)
        .Add("--port", ["N"], $"UDP port of the dedicated server (default {NetworkSetup.DefaultPort}) or of the embedded one (default: any free port)", v =>
        {
            var e = CommandLine.Int(v[0], 0, 65535, out var n);
            o.port = n;
            return e;
        })
        .Add("--server", ["HOST:PORT"], "play on this room server instead of an embedded one", v =>
        {
            if (!NetworkSetup.TryParseEndpoint(v[0], out var host, out var p)) return $"'{v[0]}' is not HOST:PORT";
            o.serverHost = host;
            o.serverPort = p;
            return null;
        })
        .Add("--quickplay", ["MAP", "MODE"], "join or create a room of this map and mode (NORMAL, TDM, \"FREE FOR ALL\" or FFA) and play", v =>
        {
            var mode = v[1].ToUpperInvariant() switch
            {
                "NORMAL" => GameSettings.ModeNormal,
                "TDM" => GameSettings.ModeTdm,
                "FREE FOR ALL" or "FFA" => GameSettings.ModeFreeForAll,
                _ => null,
            };
            if (mode == null) return $"unknown game mode '{v[1]}' (NORMAL, TDM, \"FREE FOR ALL\" or FFA)";
            if (string.IsNullOrWhiteSpace(v[0]) || v[0].StartsWith("--", StringComparison.Ordinal)) return "needs a map name";
            o.quickplayMap = v[0];
            o.quickplayMode = mode;
            return null;
        })
        .Add("--name", ["NAME"], "player name in rooms (default: the stored profile name)", v =>
        {
            var n = v[0].Trim();
            if (n.Length is 0 or > 24 || n.StartsWith("--", StringComparison.Ordinal)) return "needs a name of 1 to 24 characters";
            o.playerName = n;
            return null;
        })
        .Add("--bot", ["SCRIPT"], $"play as a scripted bot: steps separated by ';' (walk S, back S, left S, right S, turn D, jump, crouch S, wait S, goto X Z, spawns, watch S, fire S, aim), '-' for \"{BotScript.DefaultText}\", or 'play' for a bot that plays the match (as those of --bots)", v =>
        {
            if (v[0] == "play")
            {
                o.botPlays = true;
                return null;
            }
            if (!BotScript.TryParse(v[0] == "-" ? BotScript.DefaultText : v[0], out var script, out var why)) return why;
            o.bot = script;
            return null;
        })
        .Add("--team", ["1|2"], "team the bot picks (default: the smaller team)", v => CommandLine.Int(v[0], 1, 2, out o.botTeam))
        .Add("--weapon", ["NAME"], "weapon the bot holds at every spawn, e.g. AK47 (default: the pistol)", v =>
        {
            if (!WeaponTable.WeaponNames.Contains(v[0])) return $"--weapon: unknown weapon '{v[0]}' ({string.Join(", ", WeaponTable.WeaponNames)})";
            o.botWeapon = v[0];
            return null;
        })
        .Add("--max-players", ["N"], "players a room created by --quickplay holds (default 10)", v =>
        {
            var e = CommandLine.Int(v[0], 1, 64, out var n);
            o.maxPlayers = n;
            return e;
        })
        .Add("--bots", ["N"], "with --quickplay: N bots fill the free places of the room this player creates, leaving one by one as people join; with --dedicated: N bots in every room people play in", v =>
        {
            var e = CommandLine.Int(v[0], 0, 63, out var n);
            o.bots = n;
            return e;
        })
        .Add("--bot-skill", ["easy|normal|hard"], "how well the bots of --bots play (default normal): reaction, aim and decisions", v =>
            BotSkillProfile.TryParse(v[0], out o.botSkill) ? null : $"'{v[0]}' is not easy, normal or hard")
        .Add("--directory", ["redis://HOST:PORT"], "with --dedicated: join the deployment whose room directory is this Redis (one lobby over several servers)", v =>
        {
            var e = DeploymentSetup.CheckUrl(v[0]);
            o.directory = v[0];
            return e;
        })
        .Add("--public-address", ["HOST[:PORT]"], "with --directory: the address clients are sent to for this server (default: the address facing the directory)", v =>
        {
            if (!DeploymentSetup.TryPublicAddress(v[0], 1, out _)) return $"'{v[0]}' is not HOST or HOST:PORT";
            o.publicAddress = v[0];
            return null;
        })
        .Flag("--no-msaa", "no 4x multisampling (faster on software OpenGL)", () => o.msaa = false)
        .Flag("--msaa", "4x multisampling even on software OpenGL (by default it is on with a graphics card, and on software OpenGL only at the High quality level)", () => o.msaa = true)
        .Flag("--help", "show this help", () => o.help = true);

    /// <summary>The list of options, as --help prints it.</summary>
    public static string UsageText() => Define(new AppOptions()).Usage("Skirmish");

    /// <summary>Parses the arguments; on a problem returns null and a one-line error.</summary>
    public static AppOptions? Parse(string[] args, out string? error, out string usage)
    {
        var o = new AppOptions();
        var cl = Define(o);
        usage = cl.Usage("Skirmish");
        error = cl.Parse(args);
        if (error == null && o.headless && o.screenshot != null) error = "--screenshot needs a window; it cannot be used with --headless";
        if (error == null && o.dedicated && (o.screenshot != null || o.quickplayMap != null || o.serverHost != null || o.scene != null || o.bot != null || o.botPlays))
            error = "--dedicated runs only a room server; it takes --port, --seconds, --directory, --public-address and --bots";
        if (error == null && o.lanAnnounce && !o.dedicated) error = "--lan-announce is for a dedicated server (a player's game announces from Settings, LAN: On)";
        if (error == null && o.directory != null && !o.dedicated) error = "--directory is for a dedicated server; it needs --dedicated (a player's own server never joins a deployment)";
        if (error == null && o.publicAddress != null && o.directory == null) error = "--public-address is the address of a server in a deployment; it needs --directory";
        if (error == null && (o.bot != null || o.botPlays) && o.quickplayMap == null) error = "--bot plays in a match; it needs --quickplay MAP MODE";
        if (error == null && o.botTeam != 0 && o.bot == null && !o.botPlays) error = "--team is for a bot; it needs --bot";
        if (error == null && o.shotsEvery != null && o.screenshot == null) error = "--shots-every saves pictures; it needs --screenshot PATH";
        if (error == null && o.botWeapon != null && o.bot == null) error = "--weapon is for a bot; it needs --bot";
        if (error == null && o.bots > 0 && o.quickplayMap == null && !o.dedicated) error = "--bots fills a room; it needs --quickplay MAP MODE (or --dedicated)";
        if (error == null && o.bots > 0 && o.bot != null) error = "--bots adds bots to this player's room; a scripted --bot cannot also host them";
        return error == null ? o : null;
    }
}
