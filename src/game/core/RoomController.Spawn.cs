using System.Collections;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Which list and which entry a spawn uses.</summary>
public readonly record struct SpawnChoice(bool teamBList, int index);

public partial class RoomController
{
    /// <summary>
    /// The spawn rule, apart from the lists so it can be tested: <paramref name="range"/>(min, max) draws a
    /// uniform integer in [min, max) and returns min when max ≤ min.
    /// "TDM" and "NORMAL" never take the last entry of the team's list (a one-entry list gives entry 0);
    /// "FREE FOR ALL" draws r in [2 − nA − nB, nA + nB − 2) over both lists and takes |r|.
    /// Null when the lists cannot give a point.
    /// </summary>
    public static SpawnChoice? ChooseSpawn(string mode, int team, int countA, int countB, Func<int, int, int> range)
    {
        if (mode == GameSettings.ModeFreeForAll)
        {
            var n = countA + countB;
            if (n == 0) return null;
            var i = Math.Abs(range(2 - n, n - 2));
            if (i < countA) return new SpawnChoice(false, i);
            return i - countA < countB ? new SpawnChoice(true, i - countA) : null;
        }
        if (mode != GameSettings.ModeTdm && mode != GameSettings.ModeNormal) return null;
        var count = team == GameSettings.TeamA ? countA : team == GameSettings.TeamB ? countB : 0;
        if (count == 0) return null;
        return new SpawnChoice(team == GameSettings.TeamB, Math.Clamp(range(0, count - 1), 0, count - 1));
    }

    private Transform? PickSpawnPoint(int team)
    {
        var normal = IsNormal;
        var a = normal ? teamANormalPoints : teamASpawnPoints;
        var b = normal ? teamBNormalPoints : teamBSpawnPoints;
        var choice = ChooseSpawn(currentGameMode, team, a.Count, b.Count, Random.Range);
        if (choice is not { } c) return null;
        return (c.teamBList ? b : a)[c.index];
    }

    /// <summary>
    /// The local player chose a team (<paramref name="team"/> ≥ 0, from the scoreboard with wasSwitched) or
    /// died (minus the killer's id number).
    /// </summary>
    public void PrepareRespawn(int team, bool wasSwitched, bool ResetOn)
    {
        if (wasSwitched)
        {
            showScoreBoard = showBuyMenu = showOptions = false;
        }
        else
        {
            Play(BrackmoorX, KillNormalDie);
            BuyMenu?.ClearSelection();
        }

        if (team >= 0)
        {
            meTeam = team;
            DestroyOurPlayer();
            ResetWelcomeCamera(show: true);
            var props = new PropertyTable { { PlayerProps.Team, team } };
            if (IsNormal && !ResetOn)
            {
                props.Set(PlayerProps.PlayerHP, -1);
                SetLocalProperties(props);
                PublishRoom(new PropertyTable { { RoomProps.HowPlayer, PlayersInTeams } });
                StartFollow = true;
            }
            else SetLocalProperties(props);
        }
        else if (!IsNormal)
        {
            var killer = FindOther(p => p.playerID == -team);
            PlayerNetwork? target = killer;
            if (ourPlayer != null && !ourPlayer.isGone)
            {
                if (welcomeCamera != null) welcomeCamera.transform.position = ourPlayer.transform.position;
                target ??= ourPlayer;
            }
            welcomeCamera?.SetActive(true);
            SetCameraTarget(target?.soundSource);
        }
        else welcomeCamera?.SetActive(true);

        if (currentGameStatus == 0)
        {
            // in "NORMAL" a player comes back at the next round unless nobody else is in a team
            if (!IsNormal || OthersInTeams() == 0) StartRoutine("PrepareRespawnCoroutine", PrepareRespawnCoroutine());
        }

        if (wasSwitched) JoinedTeam(team);
    }

    /// <summary>
    /// Team members other than the local player: his own team property may not have come back from the room yet,
    /// so he is left out and "the only player in the teams" means nobody else is.
    /// </summary>
    private int OthersInTeams()
    {
        var me = LocalPlayer;
        var n = 0;
        foreach (var p in teamAPlayers) if (p != me) n++;
        foreach (var p in teamBPlayers) if (p != me) n++;
        return n;
    }

    /// <summary>Counts 5, 4, 3, 2, 1 and spawns 5 s after it starts.</summary>
    private IEnumerator PrepareRespawnCoroutine()
    {
        currentRespawnTime = waitBeforeRespawn;
        while (true)
        {
            if (currentRespawnTime <= 1)
            {
                SpawnPlayer(LocalPlayer?.TeamOf() ?? GameSettings.TeamNone);
                yield break;
            }
            currentRespawnTime--;
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Creates the local player's body for team 1 or 2, or shows the welcome camera for any other value.</summary>
    public void SpawnPlayer(int team)
    {
        var s = S;
        DestroyOurPlayer();
        SoundBas = 0;

        if (IsNormal)
        {
            DestroyByName(ObjectNames.PlantedBomb);
            DestroyByName(ObjectNames.DroppedBomb);
            s.C4on = false;
            DiffuseCreateUI = C4XTag = StartFollow = FollowCamera = C4Tag = DiffuseTag = false;
            ClearRoundFlags();
            s.C4CreateUI = s.mobileFiring = s.mobileCrounch = s.Diffuse = s.C4idle = s.AnimOn = s.C4Diffuse = false;
            s.MoveOn = true;
            CashOn = false;
            (ru as IMatchHud)?.ResetBombProgress();
        }

        if (team != GameSettings.TeamA && team != GameSettings.TeamB)
        {
            ResetWelcomeCamera(show: true);
            SetCameraTarget(null);
            team = 0;
        }
        else
        {
            var point = PickSpawnPoint(team);
            if (point == null)
            {
                game.Log.Warning($"No spawn point for team {team} in \"{currentGameMode}\".");
            }
            else
            {
                var body = Net?.Instantiate(playerPrefab, point.position, point.rotation);
                ourPlayer = body?.GetComponent<PlayerNetwork>();
                if (BuyMenu is { } buy)
                {
                    buy.lastSelectedWeapon = 1;
                    Invoke("ApplySelectedWeapons", () => (bm as IMatchBuyMenu)?.ApplySelectedWeapons(), 0.035f);
                }
                welcomeCamera?.SetActive(false);
                StartRoutine(nameof(PurchaseTimer), PurchaseTimer());
                StartRoutine(nameof(ShieldTimer), ShieldTimer());
                s.MoveOn = false;
            }
        }

        if (LocalPlayer is { } me && (!me.TryGet(PlayerProps.Team, out var t) || t != team))
            SetLocalProperties(new PropertyTable { { PlayerProps.Team, team } });
        currentRespawnTime = -1;
    }

    private void ClearRoundFlags()
    {
        var s = S;
        s.C4on = false;
        s.TimeOff = false;
        s.WinTeam = WinTeams.None;
    }

    private void DestroyOurPlayer()
    {
        if (ourPlayer != null && !ourPlayer.isGone) Net?.Destroy(ourPlayer.gameObject);
        ourPlayer = null;
    }

    private void DestroyByName(string objectName)
    {
        if (game.Find(objectName) is { } o) game.Destroy(o);
    }

    /// <summary>The welcome camera back at its pose from the set-up.</summary>
    private void ResetWelcomeCamera(bool show)
    {
        if (welcomeCamera == null) return;
        welcomeCamera.transform.position = defaultCamPos;
        welcomeCamera.transform.rotation = defaultCamRot;
        if (show) welcomeCamera.SetActive(true);
    }

    private void SetCameraTarget(Transform? target)
    {
        cameraTarget = target;
        if (cameraMouseLook != null) cameraMouseLook.target = target;
    }
}
