using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class RoomController
{
    protected override void Update()
    {
        if (!doneSetup) return;
        var s = S;
        var input = game.Input;

        if (ourPlayer == null || ourPlayer.isGone)
        {
            C4Tag = DiffuseTag = C4XTag = false;
            eneteredGrenadeSpot = false;
        }
        else if (!ourPlayer.playerKilled && ourPlayer.GetComponent<IBombSiteFlags>() is { } flags)
        {
            DiffuseTag = flags.DiffuseTag;
            C4XTag = flags.C4XTag;
            C4Tag = flags.C4Tag;
        }

        // while a line is being typed its letters are not the match's keys
        var typing = Chat?.chatInputOpen ?? false;
        if (!typing && input.GetKeyDown(KeyCode.Tab)) ShowScoreboard();
        // Escape closes what was open (menuOpened still tells the last frame), or else opens the pause window
        if (!typing && input.GetKeyDown(KeyCode.Escape))
        {
            if (showOptions) showOptions = false;
            else if (s.menuOpened || showScoreBoard || showBuyMenu) showScoreBoard = showBuyMenu = false;
            else showOptions = true;
        }

        if (os != null) os.enabled = showOptions;
        if (sb != null) sb.enabled = showScoreBoard;
        if (bm != null) bm.enabled = showBuyMenu;

        if (!typing && input.GetKeyDown(s.playerKeys[GameSettings.BuyMenuKeySlot])) OpenBuyMenu();

        s.menuOpened = showScoreBoard || showBuyMenu || (Chat?.chatInputOpen ?? false) || showOptions;

        var dt = Time.deltaTime;
        BombFrame(s, dt);
        if (dt > 0f)
        {
            timeleft -= dt;
            accum += Time.timeScale / dt;
            frames++;
            if (timeleft <= 0f)
            {
                s.currentFPS = accum / frames;
                timeleft = updateInterval;
                accum = 0f;
                frames = 0;
            }
        }

        distance = Mathf.Lerp(distance, 5f, dt * 10.5f);
    }

    /// <summary>Toggles the scoreboard (closing the buy menu and the options); opening refreshes the lists.</summary>
    public void ShowScoreboard()
    {
        showBuyMenu = false;
        showOptions = false;
        showScoreBoard = !showScoreBoard;
        if (showScoreBoard) RefreshPlayerList();
    }

    /// <summary>Toggles the buy menu: a living player opens it only in the buy window, but closes it at any time.</summary>
    public void OpenBuyMenu()
    {
        // a dead player's body may still lie there: he counts as having none and may shop for his next life
        if (!showBuyMenu && ourPlayer is { isGone: false, playerKilled: false } && timeToPurchase <= 0) return;
        showScoreBoard = false;
        showOptions = false;
        showBuyMenu = !showBuyMenu;
        BuyMenu?.ShowSecondarySection();
    }

    public void RefreshPing()
    {
        if (Net is { } net) SetLocalProperties(new PropertyTable { { PlayerProps.Ping, net.ping } });
    }

    /// <summary>The cursor is never locked during a match.</summary>
    public void LockCursor(bool lockCursor) { }
}
