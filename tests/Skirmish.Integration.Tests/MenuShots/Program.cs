using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// Opens a window (run it under <c>xvfb-run -a</c>), shows the main menu with a few rooms in its list on the
/// in-memory service, and saves every panel as a PNG, once per language.
/// Usage: MenuShots [--out DIR] [--languages 0,6] [--width W] [--height H]
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        ShotWindow.Run(args, new ShotOptions().IntList("--languages", 0, 255), (window, o) =>
            o.Get("--languages", new[] { 0, 6 }).SelectMany(lang => Shoot(window, lang, o.outDir)), msaa: false);

    private static IEnumerable<string> Shoot(RaylibRenderer window, int language, string outDir)
    {
        using var cluster = new LocalCluster(version: NetworkSetup.NetworkVersion);
        // a few rooms made by other players, so the list has rows
        (string room, string mode, int players)[] rooms = [("Night shift", "TDM", 3), ("Harbour", "NORMAL", 1), ("Everyone", "FREE FOR ALL", 2)];
        foreach (var (room, mode, players) in rooms)
            for (var i = 0; i < players; i++)
            {
                var c = NetSession.Of(cluster.AddGame(room + i))!.Client;
                c.JoinOrCreateRoom(room, new RoomOptions
                {
                    MaxPlayers = 10,
                    CustomRoomProperties = new PropertyTable
                    {
                        { RoomProps.MapName, "Sandport" }, { RoomProps.GameMode, mode }, { RoomProps.SpecMode, "CLOSE" }, { RoomProps.RoundDuration, 600f },
                    },
                    CustomRoomPropertiesForLobby = RoomProps.LobbyKeys(false),
                });
                cluster.RunUntil(() => c.InRoom);
            }

        var g = cluster.AddGame("viewer", x =>
        {
            x.Renderer = window;
            GameContent.Register(x);
            x.Prefs.SetInt("SelectedLanguages", language);
            x.Prefs.SetInt("NAMECONTROL", 1);
            x.Prefs.SetString("NAME", language == 6 ? "سامي" : "Sami");
            x.Prefs.SetInt("NATION", language == 6 ? 6 : 1);
            x.Prefs.SetInt("LOGO", 2);
            x.Prefs.SetString(ConnectMenu.RecentPlayersPrefsName, "Viper\nNomad\nGhost\nليلى");
        });
        g.Scenes.LoadScene(GameContent.MenuScene);
        cluster.Run(0.3f);
        var m = g.FindObjectOfType<ConnectMenu>()!;
        var tag = language == 6 ? "arabic" : language == 0 ? "english" : "lang" + language;
        string Save(string panel)
        {
            cluster.Run(0.1f);
            var path = Path.Combine(outDir, $"menu-{panel}-{tag}.png");
            if (!window.SaveScreenshot(path)) throw new InvalidOperationException($"could not save {path}");
            return path;
        }
        yield return Save("main");
        m.OpenPanel(m.roomlistPanel);
        cluster.RunUntil(() => !m.refreshingRooms && m.availableRooms.Count == rooms.Length);
        yield return Save("roomlist");
        m.OpenPanel(m.createroomPanel);
        m.Plus("selectedGameMode");
        m.Plus("selectedGameMode");
        yield return Save("createroom");
        m.OpenPanel(m.profileCreatePanel);
        m.MaskChoosen(5);
        yield return Save("profile");
        m.OpenPanel(m.optionsPanel);
        yield return Save("options");
        m.OpenPanel(m.socialPanel);
        yield return Save("social");
        m.OpenPanel(m.randomroomPanel);
        m.RandomRoominfoText!.text = g.FindObjectOfType<xmlReader>()!.button10;
        yield return Save("randomroom");
        // a join that fails: the status line in the player's language
        GameSettings.Of(g).errorText = m.JoinErrorText(RoomError.Full);
        m.loadingMap = true;
        m.OpenPanel(m.createroomPanel);
        yield return Save("joinerror");
        // the window outlives this language's games
        g.Renderer = new NullRenderer(window.width, window.height);
    }
}
