using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The marker that shows a shooter on the radars of the other team: it takes his team's radar tag when a copy of
/// his body fires and drops it 7.5 s after his last shot. Every member runs its own.
/// </summary>
public class TagFire : Component
{
    public const float ShowSeconds = 7.5f;

    public float timer = ShowSeconds;
    public bool tagOn;

    /// <summary>A shot of the body this marker belongs to; a dead shooter or one without a team shows nothing.</summary>
    public void Fired(PlayerNetwork? shooter)
    {
        if (shooter == null || shooter.playerKilled) return;
        var tag = shooter.playerTeam switch
        {
            GameSettings.TeamA => Tags.RadarCounter,
            GameSettings.TeamB => Tags.RadarTeror,
            _ => null,
        };
        if (tag == null) return;
        gameObject.tag = tag;
        AllClear();
    }

    public void AllClear()
    {
        timer = ShowSeconds;
        tagOn = false;
    }

    protected override void Update()
    {
        if (gameObject.tag is not (Tags.RadarCounter or Tags.RadarTeror)) return;
        timer -= Time.deltaTime;
        if (timer >= 0f) return;
        gameObject.tag = Tags.Null;
        tagOn = true;
        timer = ShowSeconds;
    }
}
