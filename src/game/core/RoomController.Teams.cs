using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class RoomController
{
    /// <summary>Rebuilds both team lists and the spectator names from the players' team properties.</summary>
    public void RefreshPlayerList()
    {
        teamAPlayers.Clear();
        teamBPlayers.Clear();
        var spectators = _spectatorScratch;
        spectators.Clear();
        var net = Net;
        if (net != null && net.inRoom)
        {
            foreach (var p in net.playerList)
            {
                switch (p.TeamOf())
                {
                    case GameSettings.TeamA: teamAPlayers.Add(p); break;
                    case GameSettings.TeamB: teamBPlayers.Add(p); break;
                    default: spectators.Add(p.NickName); break;
                }
            }
        }
        // the joined text is made anew only when the spectators change
        if (!SameNames(spectators, _spectatorsJoined))
        {
            _spectatorsJoined.Clear();
            _spectatorsJoined.AddRange(spectators);
            spectatorNames = string.Join(", ", spectators);
        }
        if (!IsNormal)
        {
            StableSort(teamAPlayers);
            StableSort(teamBPlayers);
        }
        if (LocalPlayer is { } me && me.TryGet(PlayerProps.Team, out var mine))
        {
            ourTeam = mine;
            S.ourTeam = mine;
        }
    }

    // stable, so players with equal kills keep the room's order from one refresh to the next; by insertion, which
    // allocates nothing while the scoreboard refreshes every frame
    private static void StableSort(List<Player> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var p = list[i];
            var j = i - 1;
            while (j >= 0 && SortPlayers(list[j], p) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = p;
        }
    }

    private readonly List<string> _spectatorScratch = new();
    private readonly List<string> _spectatorsJoined = new();

    private static bool SameNames(List<string> a, List<string> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>More kills first: B's kills minus A's.</summary>
    public static int SortPlayers(Player A, Player B) => Kills(B) - Kills(A);

    internal static int Kills(Player p) => p.KillsOf();

    /// <summary>Tells the room which team the local player chose.</summary>
    public void JoinedTeam(int team)
    {
        var s = S;
        var colorRef = team is GameSettings.TeamA or GameSettings.TeamB ? team : 0;
        _view?.RPC(Calls.PostActivityRemote, RpcTarget.All, "", LocalName + Text(x => x.button73), s.TeamName(team), 0, colorRef);
    }

    private string RandomCarrier() =>
        teamBPlayers.Count == 0 ? "" : teamBPlayers[Random.Range(0, teamBPlayers.Count)].NickName;

    // ---- spectating team mates ("NORMAL") ----

    private void UpdateFollowCam()
    {
        var list = meTeam switch { GameSettings.TeamA => teamAPlayers, GameSettings.TeamB => teamBPlayers, _ => null };
        if (list != null)
        {
            if (list.Count == 0) FollowCam.Clear();
            var ownName = game.Prefs.GetString(playerNameJoinPrefsName);
            foreach (var p in list)
            {
                if (p.IsAlive())
                {
                    if (p.NickName != ownName && !FollowCam.Contains(p.NickName)) FollowCam.Add(p.NickName);
                }
                else FollowCam.RemoveAll(n => n == p.NickName);
            }
        }

        if ((ourPlayer != null && !ourPlayer.isDestroyed && ourPlayer.playerKilled) || StartFollow)
        {
            if (FollowCam.Count == 0 || otherPlayers.Count == 0) ResetWelcomeCamera(show: false);
            else if (!FollowCamera)
            {
                var name = FollowCam[FollowIndex(Chat?.CameraFollow ?? 0, FollowCam.Count)];
                var mate = FindOther(p => p.MeName == name);
                if (mate != null)
                {
                    FollowCamera = true;
                    SetCameraTarget(mate.soundSource);
                }
            }
        }
    }

    /// <summary>
    /// The chat's camera index may point past the list after it shrank; it wraps around, so the camera
    /// keeps following a living team mate rather than nobody.
    /// </summary>
    public static int FollowIndex(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    /// <summary>Searches the remote players from the last to the first, dropping entries whose object is gone.</summary>
    private PlayerNetwork? FindOther(Func<PlayerNetwork, bool> match)
    {
        for (var i = otherPlayers.Count - 1; i >= 0; i--)
        {
            var p = otherPlayers[i];
            if (p == null || p.isGone)
            {
                otherPlayers.RemoveAt(i);
                continue;
            }
            if (match(p)) return p;
        }
        return null;
    }

    // ---- room notifications ----

    private void OnPlayerEntered(Player p) => PostActivityRemote("", p.NickName + Text(x => x.button65), "", 0, 0);

    private void OnPlayerLeft(Player p)
    {
        RefreshPlayerList();
        PostActivityRemote("", p.NickName + Text(x => x.button66), "", 0, 0);
        // the one who left may have been the last living member of his team
        if (doneSetup) EliminationCheck();
    }

    private void OnLeftRoom()
    {
        if (game.Scenes.Exists(1)) game.Scenes.LoadScene(1);
    }

    /// <summary>The server went away or dropped us: the menu that follows says why the match ended.</summary>
    private void OnConnectionLost(RefuseReason reason)
    {
        var text = Text(x => x.button44);
        S.errorText = text == "" ? "Not connected to the server." : text;
        // a server that crashed or dropped off the network says nothing: it just stops answering
        game.Log.Warning(reason == RefuseReason.None
            ? "Lost the connection to the room server: it stopped answering."
            : $"Lost the connection to the room server ({reason}).");
    }

    private void OnPlayerPropertiesChanged(Player p, PropertyTable changed)
    {
        RefreshPlayerList();
        if (LocalPlayer?.HealthOf() is { } hp) currentHP = hp;
        if (doneSetup) FreeForAllEndCheck();
    }
}
