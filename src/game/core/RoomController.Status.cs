using System.Collections;
using System.Globalization;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class RoomController
{
    public const float EliminationGrace = MatchRules.EliminationGrace;
    private float _graceCheckedFor = -1f;

    /// <summary>
    /// What a "NORMAL" player who chose his team during a round is told while he watches: he plays from the next
    /// round, and how long this one has left. Empty when he is not waiting.
    /// </summary>
    public string waitingNotice => IsNormal && StartFollow ? $"You play from the next round ({roundTimeString} left in this one)" : "";
    public const int RoundsToWin = MatchRules.RoundsToWin;
    public const float EndCountdown = MatchRules.EndCountdown;

    // ---- clock ----

    /// <summary>Tenths of a second elapsed since the reference, rounded half to even, all in single precision.</summary>
    public static float ElapsedTenths(float clock, float reference) =>
        MathF.Round((clock - reference) * 10f, MidpointRounding.ToEven);

    /// <summary>"mm:ss" of a remaining time: whole seconds rounded up, minutes taken modulo 60.</summary>
    public static string ClockText(float remaining, out int minutes, out int seconds)
    {
        var s = (int)MathF.Ceiling(remaining);
        seconds = s % 60;
        minutes = s / 60 % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    private int _clockTextSeconds = int.MinValue;
    private string _clockText = "";

    private void ComputeClock(float clock)
    {
        var e = ElapsedTenths(clock, referenceTime);
        currentRoundTime = (currentGameStatus == MatchStatus.Running ? roundDuration : EndCountdown) - e / 10f;
        // the text changes once a second; the clock is worked out every step
        var whole = (int)MathF.Ceiling(currentRoundTime);
        if (whole != _clockTextSeconds)
        {
            _clockTextSeconds = whole;
            _clockText = ClockText(currentRoundTime, out _, out _);
        }
        roundTimeString = _clockText;
        minutes = whole / 60 % 60;
        seconds = whole % 60;
    }

    public void GetTeamScores()
    {
        var room = Room;
        teamAScore = room.Get(RoomProps.TeamAScore);
        teamBScore = room.Get(RoomProps.TeamBScore);
        if (IsNormal)
        {
            teamANormalScore = room.Get(RoomProps.TeamANormalScore);
            teamBNormalScore = room.Get(RoomProps.TeamBNormalScore);
        }
    }

    // ---- every physics step ----

    protected override void FixedUpdate()
    {
        if (!doneSetup) return;
        AgeReports(Time.deltaTime);
        var s = S;
        var clock = NetClock;

        if (currentGameStatus == MatchStatus.Running)
        {
            // a member that has not yet seen the master's reference time shows no clock rather than a wrong one
            if (!(IsNormal && (s.C4on || s.TimeOff)) && hasMatchState) ComputeClock(clock);
            if (IsMaster) MasterRunningStep(clock);
        }
        else if (!IsNormal)
        {
            ComputeClock(clock);
            roundTimeString = "00:00";
            if (IsMaster && MatchRules.EndCountdownOver(currentRoundTime))
            {
                ResetGameStatus(MatchStatus.Running, null);
                SoundBas = 0;
            }
        }

        if (IsNormal)
        {
            UpdateFollowCam();
            if (!SwitchTeam && (teamANormalScore == RoundsToWin || teamBNormalScore == RoundsToWin) && meTeam is GameSettings.TeamA or GameSettings.TeamB)
            {
                SwitchTeam = true;
                StartRoutine(nameof(CashZero), CashZero());
            }
            // the chat clears the match-end notice once it has shown it; without a chat nobody would, and the
            // end of the next match would then never reset the money
            else if (SwitchTeam && Chat == null && teamANormalScore < RoundsToWin && teamBNormalScore < RoundsToWin)
                SwitchTeam = false;
            RoundWinBonus();
        }
    }

    private void MasterRunningStep(float clock)
    {
        var s = S;
        if (MatchRules.TimeUp(currentRoundTime, clock, referenceTime))
        {
            if (currentGameMode == GameSettings.ModeTdm) GetTeamScores();
            var result = MatchRules.TimeUpResult(currentGameMode, teamAScore, teamBScore);
            Player? winner = null;
            if (currentGameMode == GameSettings.ModeFreeForAll)
            {
                RefreshPlayerList();
                winner = teamAPlayers.Count > 0 ? teamAPlayers[0] : null;
            }
            if (!IsNormal) ResetGameStatus(result, winner);
            else if (!s.TimeOff)
            {
                // the counter-terrorists hold out until the time runs out
                s.TimeOff = true;
                StartRestart(RoundWinner.TeamA, 1f);
            }
        }
        else if (IsNormal && !s.TimeOff && MatchRules.WinnerCalled(s.WinTeam) is { } called)
        {
            // a defused bomb (or a round-won call) for the counter-terrorists, an exploded one for the terrorists
            s.TimeOff = true;
            if (called == RoundWinner.TeamA) DestroyByName(ObjectNames.PlantedBomb);
            roundTimeString = "00:00";
            StartRestart(called, 3f);
        }
        else if (IsNormal && !s.TimeOff && teamANormalScore == 0 && teamBNormalScore == 0 && _graceCheckedFor != referenceTime
                 && roundDuration - currentRoundTime >= EliminationGrace)
        {
            // the first-round grace has just run out: a team that is still all dead (nobody spawned) loses now,
            // not at the next change that happens to be made
            _graceCheckedFor = referenceTime;
            EliminationCheck();
        }
        else
        {
            if (referenceTime < 1f)
            {
                referenceTime = clock;
                PublishRoom(new PropertyTable { { RoomProps.ReferenceTime, referenceTime } });
                game.Log.Info("Reference time missing, setting it again");
            }
            if (IsNormal && teamBPlayers.Count > 0 && C4WHO == "")
            {
                C4WHO = s.C4Who = RandomCarrier();
                PublishRoom(new PropertyTable { { RoomProps.C4Who, C4WHO } });
                game.Log.Info("C4 Who missing, setting it again");
            }
        }
    }

    /// <summary>Master only: a new reference time and status for everybody; status 0 outside "NORMAL" also zeroes the kill scores.</summary>
    public void ResetGameStatus(MatchStatus statusIndex, Player? wp)
    {
        if (!IsMaster) return;
        referenceTime = NetClock;
        howPlayer = PlayersInTeams;
        var t = new PropertyTable
        {
            { RoomProps.ReferenceTime, referenceTime }, { RoomProps.HowPlayer, howPlayer }, { RoomProps.GameStatus, statusIndex },
        };
        if (statusIndex == MatchStatus.Running && !IsNormal)
        {
            t.Set(RoomProps.TeamAScore, 0);
            t.Set(RoomProps.TeamBScore, 0);
        }
        t.Set(RoomProps.WinningPlayer, wp?.Ref ?? PlayerRef.None);
        // taken at once, so the master does not decide the same end again while its change travels
        currentGameStatus = statusIndex;
        PublishRoom(t);
    }

    private void StartRestart(RoundWinner who, float delay) => StartRoutine(nameof(Restart), Restart(who, delay));

    /// <summary>
    /// The end of a "NORMAL" round on the master: after <paramref name="delay"/> add the round win and show it
    /// for 4.75 s, then start the next round with a new carrier.
    /// A round in which both teams fell at once (a draw) is shown as the ended status, a drawn round:
    /// publishing 0 twice would change nothing, leave every client without a respawn and the master's round
    /// closed for good.
    /// </summary>
    public IEnumerator Restart(RoundWinner Who, float delay)
    {
        yield return Wait.Seconds(delay);
        scoreToAddTmp = "";
        var t = new PropertyTable();
        if (Who == RoundWinner.TeamA)
        {
            t.Set(RoomProps.TeamANormalScore, Latest(RoomProps.TeamANormalScore) + 1);
            PublishRoom(t);
            ourPlayer?.WonCounter();
        }
        else if (Who == RoundWinner.TeamB)
        {
            t.Set(RoomProps.TeamBNormalScore, Latest(RoomProps.TeamBNormalScore) + 1);
            PublishRoom(t);
            ourPlayer?.WonTeror();
        }
        ResetGameStatus(MatchRules.StatusAfterRound(Who), null);
        yield return RoundBreak(t);
    }

    /// <summary>The 4.75 s a finished round stays on show, then the next round with a new carrier.</summary>
    private IEnumerator RoundBreak(PropertyTable t)
    {
        yield return Wait.Seconds(4.75f);
        RefreshPlayerList();
        C4WHO = S.C4Who = RandomCarrier();
        t.Set(RoomProps.C4Who, C4WHO);
        t.Set(RoomProps.GameStatus, MatchStatus.Running);
        PublishRoom(t);
    }

    // ---- room properties ----

    private void OnRoomPropertiesChanged(PropertyTable changed)
    {
        var s = S;
        var room = Room;
        GetTeamScores();
        referenceTime = room.Get(RoomProps.ReferenceTime);
        currentGameStatus = room.Get(RoomProps.GameStatus);
        currentGameMode = room.Get(RoomProps.GameMode, "");
        if (IsNormal)
        {
            C4WHO = room.Get(RoomProps.C4Who, "");
            howPlayer = room.Get(RoomProps.HowPlayer);
            s.C4Who = C4WHO;
        }
        if (room.TryGet(RoomProps.KillLimit, out var limit)) currentKillLimit = limit;
        winningPlayer = ReadWinningPlayer(room);
        // until the set-up is through only the reads count; its step 3 takes the status as already acted on
        if (!doneSetup) return;

        EliminationCheck();

        var status = currentGameStatus;
        // in "NORMAL" the ended status is a drawn round and ends like a won one
        if (status != MatchStatus.Running)
        {
            StopRoutine("PrepareRespawnCoroutine");
            currentRespawnTime = -1;
            if (previousGameStatus != status)
            {
                DestroyOurPlayer();
                ResetWelcomeCamera(show: true);
                showScoreBoard = false;
                if (winningPlayer != null && winningPlayer == LocalPlayer) StartRoutine(nameof(AddCashDelayed), AddCashDelayed());
            }
            previousGameStatus = status;
        }

        if (status == MatchStatus.Running && previousGameStatus != MatchStatus.Running && !IsNormal)
        {
            if (IsMaster) StartRoutine(nameof(ResetPlayersKillsDeaths), ResetPlayersKillsDeaths());
            SpawnWithOwnTeam();
        }

        if (status == MatchStatus.Running && previousGameStatus > MatchStatus.Running && IsNormal)
        {
            if (MatchRules.NormalMatchOver(teamANormalScore, teamBNormalScore))
            {
                RefreshPlayerList();
                C4WHO = s.C4Who = RandomCarrier();
                PublishRoom(new PropertyTable
                {
                    { RoomProps.TeamANormalScore, 0 }, { RoomProps.TeamBNormalScore, 0 }, { RoomProps.TeamAScore, 0 },
                    { RoomProps.TeamBScore, 0 }, { RoomProps.C4Who, C4WHO },
                });
                if (IsMaster) StartRoutine(nameof(ResetPlayersKillsDeaths), ResetPlayersKillsDeaths());
            }
            // every client opens the new round, also one without a team (a spectating master would otherwise keep
            // the last round's flags and never decide again)
            ClearRoundFlags();
            SpawnWithOwnTeam();
        }
    }

    private void SpawnWithOwnTeam()
    {
        var team = LocalPlayer?.TeamOf() ?? GameSettings.TeamNone;
        ourTeam = team;
        S.ourTeam = team;
        if (team is GameSettings.TeamA or GameSettings.TeamB) SpawnPlayer(team);
        previousGameStatus = MatchStatus.Running;
    }

    /// <summary>Master, "NORMAL": a team with every member dead loses the round (not in a match's first round's first seconds).</summary>
    private void EliminationCheck()
    {
        var s = S;
        if (!IsMaster || !IsNormal || teamAPlayers.Count == 0 || teamBPlayers.Count == 0) return;
        if (!MatchRules.EliminationCounts(s.WinTeam, s.TimeOff, teamANormalScore, teamBNormalScore, roundDuration - currentRoundTime)) return;

        var allADead = teamAPlayers.TrueForAll(PlayerReaders.IsDead);
        var allBDead = teamBPlayers.TrueForAll(PlayerReaders.IsDead);
        if (MatchRules.EliminationWinner(allADead, allBDead, s.C4on) is not { } winner) return;
        if (winner == RoundWinner.TeamB && s.C4on)
        {
            // the last counter-terrorist fell with the bomb live: it has done its work
            DestroyByName(ObjectNames.PlantedBomb);
            s.C4on = false;
        }
        EndRound(winner);
    }

    private void EndRound(RoundWinner who)
    {
        S.TimeOff = true;
        roundTimeString = "00:00";
        StartRestart(who, 3f);
    }

    /// <summary>Master: a "FREE FOR ALL" match ends when its leader reaches the kill limit (not in its first 15 s).</summary>
    private void FreeForAllEndCheck()
    {
        if (!IsMaster || currentGameMode != GameSettings.ModeFreeForAll || currentGameStatus != MatchStatus.Running) return;
        RefreshPlayerList();
        if (teamAPlayers.Count == 0) return;
        var leader = teamAPlayers[0];
        if (MatchRules.FreeForAllLimitReached(Kills(leader), currentKillLimit, NetClock - referenceTime))
            ResetGameStatus(MatchStatus.Ended, leader);
    }

    // ---- master hand-over ----

    /// <summary>
    /// The master left: the new one carries on. A round end the old master had on show has lost its routine,
    /// so the break is run again from here; a round that was running is checked at once.
    /// </summary>
    private void OnMasterClientSwitched(Player newMaster)
    {
        if (!doneSetup || !newMaster.IsLocal) return;
        RefreshPlayerList();
        if (IsNormal && currentGameStatus != MatchStatus.Running)
        {
            S.TimeOff = true;
            StartRoutine(nameof(Restart), RoundBreak(new PropertyTable()));
        }
        else EliminationCheck();
    }

    // ---- routines ----

    /// <summary>Sets kills and deaths to 0 on every player, once the room's player list is known.</summary>
    private IEnumerator ResetPlayersKillsDeaths()
    {
        while (Net is not { inRoom: true } net || net.playerList.Count == 0) yield return null;
        foreach (var p in Net!.playerList.ToArray())
            p.SetCustomProperties(new PropertyTable { { PlayerProps.Kills, 0 }, { PlayerProps.Deaths, 0 } });
    }

    /// <summary>Buy window: reads 10 right after the spawn, 0 after 10 s.</summary>
    public IEnumerator PurchaseTimer()
    {
        timeToPurchase = 11;
        while (timeToPurchase > 0)
        {
            timeToPurchase--;
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Spawn-shield countdown: reads 5 right after the spawn, 0 after 5 s.</summary>
    public IEnumerator ShieldTimer()
    {
        timeToShield = 6;
        while (timeToShield > 0)
        {
            timeToShield--;
            yield return Wait.Seconds(1f);
        }
    }
}
