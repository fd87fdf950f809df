namespace Skirmish.Game;

public enum BotSkill { Easy, Normal, Hard }

/// <summary>
/// What a skill level changes: how soon a bot reacts, how far off its aim starts and how fast it settles, how wide
/// it looks, how it fights. Never health, damage or speed.
/// </summary>
public sealed record BotSkillProfile
{
    /// <summary>Seconds from first sight to the first reaction, plus up to <see cref="reactionJitter"/>.</summary>
    public float reaction { get; init; }
    public float reactionJitter { get; init; }
    /// <summary>Aim error in degrees when a target is first taken, and the least it settles to while tracking.</summary>
    public float aimErrorStart { get; init; }
    public float aimErrorMin { get; init; }
    /// <summary>Seconds of tracking that halve the aim error.</summary>
    public float aimSettleHalfLife { get; init; }
    /// <summary>Fastest turn of the view, degrees a second.</summary>
    public float turnRate { get; init; }
    /// <summary>Half the view cone, degrees either side of the view direction.</summary>
    public float viewHalfAngle { get; init; }
    public float viewRange { get; init; }
    /// <summary>Seconds the trigger is held in a burst, and released between bursts.</summary>
    public float burst { get; init; }
    public float burstPause { get; init; }
    /// <summary>Moves sideways while fighting.</summary>
    public bool strafes { get; init; }
    /// <summary>Chance to crouch when a fight starts.</summary>
    public float crouchChance { get; init; }
    /// <summary>Aims at the head rather than the chest this often.</summary>
    public float headChance { get; init; }

    public static readonly BotSkillProfile Easy = new()
    {
        reaction = 0.6f, reactionJitter = 0.35f, aimErrorStart = 9f, aimErrorMin = 2.2f, aimSettleHalfLife = 0.9f,
        turnRate = 220f, viewHalfAngle = 45f, viewRange = 60f, burst = 0.2f, burstPause = 0.45f,
        strafes = false, crouchChance = 0.1f, headChance = 0f,
    };

    public static readonly BotSkillProfile Normal = new()
    {
        reaction = 0.38f, reactionJitter = 0.25f, aimErrorStart = 6f, aimErrorMin = 1.2f, aimSettleHalfLife = 0.6f,
        turnRate = 360f, viewHalfAngle = 55f, viewRange = 90f, burst = 0.3f, burstPause = 0.3f,
        strafes = true, crouchChance = 0.2f, headChance = 0.15f,
    };

    public static readonly BotSkillProfile Hard = new()
    {
        reaction = 0.22f, reactionJitter = 0.15f, aimErrorStart = 4f, aimErrorMin = 0.5f, aimSettleHalfLife = 0.35f,
        turnRate = 540f, viewHalfAngle = 60f, viewRange = 130f, burst = 0.4f, burstPause = 0.2f,
        strafes = true, crouchChance = 0.35f, headChance = 0.4f,
    };

    public static BotSkillProfile Of(BotSkill skill) => skill switch
    {
        BotSkill.Easy => Easy,
        BotSkill.Hard => Hard,
        _ => Normal,
    };

    /// <summary>"easy", "normal" or "hard" in any case; false for anything else.</summary>
    public static bool TryParse(string? text, out BotSkill skill)
    {
        skill = BotSkill.Normal;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": skill = BotSkill.Easy; return true;
            case "normal": skill = BotSkill.Normal; return true;
            case "hard": skill = BotSkill.Hard; return true;
            default: return false;
        }
    }
}
