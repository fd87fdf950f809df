using Skirmish.Platform;

namespace Skirmish.Game;

// The local player's bomb bars: planting inside a site (terrorist carrier), defusing inside the planted bomb's zone
// (counter-terrorist). Holding the use key (or a bot's hold) fills a bar; releasing it resets it.
public partial class RoomController
{
    /// <summary>The use key held by a script (bots, tests); the keyboard's E counts as well.</summary>
    public bool plantHeld, defuseHeld;
    public float plantProgress, defuseProgress;
    /// <summary>Plants the local player asked for outside a site (the chat's "plant at A or B" notice).</summary>
    public int plantsOutsideSite { get; private set; }

    private void BombFrame(GameSettings s, float dt)
    {
        var me = ourPlayer;
        var useKey = !(Chat?.chatInputOpen ?? false) && game.Input.GetKey(KeyCode.E);
        if (me == null || me.isGone || me.playerKilled || !IsNormal || s.TimeOff)
        {
            plantProgress = defuseProgress = 0f;
            s.C4CreateUI = DiffuseCreateUI = false;
            return;
        }

        var planting = (plantHeld || useKey) && me.CarriesBomb(s);
        if (planting && !C4Tag && plantProgress == 0f && !s.AB)
        {
            s.AB = true;
            plantsOutsideSite++;
        }
        if (!planting) s.AB = false;
        plantProgress = BombRules.Progress(plantProgress, planting, C4Tag, 1f / BombRules.PlantSeconds, dt);
        s.C4CreateUI = planting && C4Tag;
        if (BombRules.Complete(plantProgress))
        {
            plantProgress = 0f;
            s.C4CreateUI = false;
            me.PlantBomb();
        }

        var defusing = (defuseHeld || useKey) && me.playerTeam == GameSettings.TeamA && s.C4on;
        DiffuseCreateUI = defusing;
        defuseProgress = BombRules.Progress(defuseProgress, defusing, DiffuseTag && !s.Diffuse && !s.C4Diffuse, BombRules.DefuseRate, dt);
        if (BombRules.Complete(defuseProgress))
        {
            defuseProgress = 0f;
            DiffuseCreateUI = false;
            me.DiffuseC4();
        }
    }
}
