using System.Diagnostics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.App;

/// <summary>Builds the game from the options (window or headless), runs it and reports how it went.</summary>
public static class AppHost
{
    public static int Run(AppOptions options, string? configFolder = null)
    {
        // the dedicated server never touches the window library or the preferences
        if (options.dedicated)
        {
            NetLibraryLog.Install(line => Console.Error.WriteLine(line));
            return DedicatedServer.Run(options.port ?? NetworkSetup.DefaultPort, Console.Out,
                runFor: options.seconds is double secs ? TimeSpan.FromSeconds(secs) : null,
                directory: options.directory, publicAddress: options.publicAddress, lanAnnounce: options.lanAnnounce,
                bots: options.bots, botSkill: options.botSkill);
        }

        var folder = configFolder ?? JsonFilePreferences.DefaultFolder();
        var log = new Log();
        log.OpenFile(Path.Combine(folder, "skirmish.log"));
        NetLibraryLog.Install(log.Warning);
        try
        {
            return RunGame(options, folder, log);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Skirmish: fatal error: {e.GetType().Name}: {e.Message}");
            log.Write(LogLevel.Error, e.ToString());
            return 1;
        }
        finally
        {
            log.Dispose();
        }
    }

    private static int RunGame(AppOptions options, string folder, Log log)
    {
        var prefs = new JsonFilePreferences(Path.Combine(folder, "preferences.json"), log);
        var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        IRenderer renderer;
        IInputSource? input = null;
        if (options.headless) renderer = new NullRenderer(options.width, options.height);
        else
        {
            var opening = Stopwatch.StartNew();
            // the options panel stores the window size and full screen; the quality level is needed at opening too
            var (w, h) = (options.width, options.height);
            if (!options.sizeGiven && prefs.GetInt("ScreenWidth") is >= 640 and <= 16384 && prefs.GetInt("ScreenHeight") is >= 360 and <= 16384)
                (w, h) = (prefs.GetInt("ScreenWidth"), prefs.GetInt("ScreenHeight"));
            var window = RaylibRenderer.Open(new RaylibRendererOptions
            {
                width = w,
                height = h,
                contentRoot = contentRoot,
                fpsCap = options.fps ?? 0,
                msaa = options.msaa,
                qualityLevel = OptionsSettings.StoredQuality(prefs),
            }, log, out var why);
            if (window == null)
            {
                var msg = $"Skirmish: cannot open a window: {why}. Run it on a desktop, under 'xvfb-run -a', or with --headless.";
                Console.Error.WriteLine(msg);
                log.WriteToConsole = false;
                log.Error(msg);
                return 1;
            }
            renderer = window;
            if (!options.sizeGiven && prefs.GetInt("FullScreen") == 1) window.fullScreen = true;
            log.Info($"Window {window.width}x{window.height} opened in {opening.Elapsed.TotalMilliseconds:F0} ms (fonts {window.fontLoadMilliseconds:F0} ms).");
            input = new RaylibInputSource();
        }

        using var inputLifetime = input as IDisposable;
        using var game = new GameInstance(new GameOptions { Log = log, Prefs = prefs, Renderer = renderer, InputSource = input, ContentRoot = contentRoot });
        if (!options.headless) AudioSystem.Of(game).device = RaylibAudioDevice.TryOpen(log);
        // the record of every control drawn is for tests; a played game has no reader for it
        game.Gui.recordControls = false;
        GameContent.Register(game);
        GameSettings.Of(game).touchControls = options.touch || prefs.GetInt(TouchLayout.ShownPrefsName) == 1;

        // what the command line names must exist before anything listens on a port
        if (options.quickplayMap != null && QuickPlay.FindMap(game, options.quickplayMap) == null)
            return BadArgument(log, $"--quickplay: there is no map '{options.quickplayMap}' (maps: {MapList(game)})");
        if (options.quickplayMap == null && options.scene != null && SceneIndex(game, options.scene) >= 2)
            return BadArgument(log, $"--scene: '{options.scene}' is a map, which is played in a room: use --quickplay {options.scene} MODE");

        // one machine is a working setup: without --server the game hosts its own room server
        RoomServer? embedded = null;
        string host;
        int port;
        if (options.serverHost != null)
        {
            host = options.serverHost;
            port = options.serverPort;
        }
        else
        {
            try
            {
                embedded = NetworkSetup.StartServer(options.port ?? 0);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"Skirmish: the embedded room server cannot listen on port {options.port ?? 0}: {e.Message}");
                return 1;
            }
            host = "127.0.0.1";
            port = embedded.Port;
            log.Info($"Embedded room server listening on UDP port {port}.");
            // other machines hear of it only when the player has chosen to announce his rooms
            if (!options.headless) LanHost.Install(game, port, (options.playerName ?? prefs.GetString("NAME", "")) is { Length: > 0 } n ? n : Environment.MachineName);
        }
        using var serverLifetime = embedded;
        var name = options.playerName ?? prefs.GetString("NAME", "");
        // as NetworkSetup.ConnectUdp, with the transport counted for the exit summary
        var traffic = new TrafficCounter(new UdpClientTransport(host, port));
        var client = new RoomClient(traffic)
        {
            NickName = name.Length > 0 ? " " + name + " " : "",
            // a room on another server of a deployment: the counts go on across the move
            RedirectTransport = NetworkSetup.UdpRedirects(traffic.Sibling),
        };
        NetSession.Attach(game, client);
        client.Connect(NetworkSetup.NetworkVersion);
        // bots of a room this player creates are clients of the same server
        var (botHost, botPort) = (host, port);
        var botNumber = 0;
        BotClients.Of(game).create = _ => new RoomClient(new UdpClientTransport(botHost, botPort, NetworkSetup.BotUdp(botNumber++))) { RedirectTransport = NetworkSetup.UdpRedirects() };

        if (options.quickplayMap != null)
        {
            game.Scenes.LoadScene(options.scene ?? GameContent.MenuScene);
            var places = options.maxPlayers ?? new QuickPlayOptions().MaxPlayers;
            // with bots the room keeps one place more, so a person can still get in and send a bot away
            var qpOptions = options.bots > 0 ? new QuickPlayOptions { MaxPlayers = Math.Min(64, places + 1) }
                : options.maxPlayers is int max ? new QuickPlayOptions { MaxPlayers = max } : null;
            if (options.bots > 0) BotHost.ForMaster(game, options.bots, options.botSkill, BotClients.Of(game).create!, places);
            if (QuickPlay.Start(game, options.quickplayMap, options.quickplayMode!, name, qpOptions) == null) return 1;
            if (options.bot != null) BotWalker.Start(game, options.bot, options.botTeam, options.botWeapon);
            if (options.botPlays) BotBrain.Start(game, options.botSkill, game.Random.Range(1, 1 << 20), options.botTeam);
            // a headless player has no screen to show a failed join or a lost server on: it ends instead of idling
            if (options.headless) game.Loop.FrameStart += () => { if (GameSettings.Of(game).errorText != "") game.Quit(); };
        }
        else if (options.scene == null) game.Scenes.LoadScene(0);
        else if (!(int.TryParse(options.scene, out var index) ? game.Scenes.LoadScene(index) : game.Scenes.LoadScene(options.scene)))
        {
            Console.Error.WriteLine($"Skirmish: --scene: there is no scene '{options.scene}'");
            return 2;
        }

        // one line when the local player first stands in a match: operators and the window tests look for it
        var spawned = false;
        game.Loop.FrameStart += () =>
        {
            if (spawned || GameSettings.Of(game).rc is not { ourPlayer: { } } rc) return;
            spawned = true;
            log.Info($"Player spawned in room '{NetSession.Of(game)?.room?.Name}' on {game.Scenes.active.name}.");
        };

        if (options.screenshot != null && options.shotsEvery is double every)
        {
            // a picture every so often: the renderer saves the next frame it presents
            var (next, n) = (every, 0);
            game.Loop.FrameStart += () =>
            {
                if (game.Time.unscaledTime < next) return;
                next += every;
                var stem = Path.ChangeExtension(options.screenshot, null);
                renderer.SaveScreenshot($"{stem}-{++n:000}.png");
            };
        }

        var stats = new FrameStats();
        game.Loop.FrameStart += stats.OnFrameStart;
        game.Loop.FrameStart += () => stats.OnDrawCalls(renderer.lastFrameDrawCalls);
        var targetFps = options.fps ?? (options.headless ? 60 : 0);
        // Ctrl-C or a TERM ends the game as its time limit would: the summaries below are still written
        using (StopOnSignal(System.Runtime.InteropServices.PosixSignal.SIGINT, game))
        using (StopOnSignal(System.Runtime.InteropServices.PosixSignal.SIGTERM, game))
            game.Loop.RunRealtime(options.frames, options.seconds, targetFps);
        stats.Stop();

        var code = 0;
        if (options.headless && options.quickplayMap != null && GameSettings.Of(game).errorText is { Length: > 0 } error)
        {
            Console.Error.WriteLine($"Skirmish: --quickplay: {error}");
            code = 1;
        }
        if (options.screenshot != null)
        {
            // only the last frame is read back: one more frame is drawn for it
            var saved = renderer.SaveScreenshot(options.screenshot);
            if (!saved && renderer is RaylibRenderer { screenshotPending: true } window)
            {
                game.Loop.Step(1f / 60f);
                saved = window.lastScreenshotSaved;
            }
            if (saved) log.Info($"Screenshot saved to '{options.screenshot}'.");
            else
            {
                log.Error($"Screenshot '{options.screenshot}' could not be saved.");
                code = 1;
            }
        }
        log.Info(stats.Summary(options.headless ? "headless" : "windowed"));
        log.Info(traffic.Summary());
        return code;
    }

    private static string MapList(GameInstance game) =>
        string.Join(", ", game.Scenes.definitions.Where(d => d.BuildIndex >= 2).Select(d => d.Name));

    /// <summary>The build index of a scene named or numbered on the command line; -1 when there is none.</summary>
    private static int SceneIndex(GameInstance game, string scene)
    {
        if (int.TryParse(scene, out var index)) return game.Scenes.Exists(index) ? index : -1;
        return game.Scenes.definitions.FirstOrDefault(d => string.Equals(d.Name, scene, StringComparison.OrdinalIgnoreCase))?.BuildIndex ?? -1;
    }

    /// <summary>A command-line value the game cannot use: said on the terminal and in the log, then the usage, code 2.</summary>
    private static int BadArgument(Log log, string message)
    {
        Console.Error.WriteLine($"Skirmish: {message}");
        Console.Error.WriteLine(AppOptions.UsageText());
        log.WriteToConsole = false;
        log.Error(message);
        return 2;
    }

    private static System.Runtime.InteropServices.PosixSignalRegistration StopOnSignal(System.Runtime.InteropServices.PosixSignal signal, GameInstance game) =>
        System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
        {
            ctx.Cancel = true;
            game.Quit();
        });

    /// <summary>Frame times between frame starts, and the time from process start to the end of the first frame.</summary>
    private sealed class FrameStats
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<double> _frames = new();
        private readonly List<int> _drawCalls = new();
        private double _last = -1;
        private double _firstFrameDone = -1;
        private readonly double _processAge = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        public void OnFrameStart()
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            if (_last >= 0)
            {
                _frames.Add(now - _last);
                if (_firstFrameDone < 0) _firstFrameDone = now;
            }
            _last = now;
        }

        public void OnDrawCalls(int calls)
        {
            if (calls > 0) _drawCalls.Add(calls);
        }

        public void Stop()
        {
            if (_last >= 0 && _firstFrameDone < 0) _firstFrameDone = _clock.Elapsed.TotalMilliseconds;
            OnFrameStart();
        }

        public string Summary(string mode)
        {
            var sorted = _frames.OrderBy(x => x).ToArray();
            var median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
            var p95 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
            var calls = _drawCalls.Order().ToArray();
            var draws = calls.Length == 0 ? "" : $", median {calls[calls.Length / 2]} mesh draws a frame (most {calls[^1]})";
            return $"Frames: {sorted.Length} ({mode}), median frame {median:F3} ms, 95th percentile {p95:F3} ms{draws}, " +
                   $"first frame done {_processAge + _firstFrameDone:F0} ms after process start.";
        }
    }
}
