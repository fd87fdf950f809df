namespace Skirmish.Game;

/// <summary>How a kill-feed line names its weapon: the tag at the end of its middle text.</summary>
public static class KillFeed
{
    /// <param name="tag">Weapon name in brackets, as the killer's client writes it.</param>
    /// <param name="icon">Name of the chat's icon field.</param>
    /// <param name="weapon">Weapon name whose picture the icon is.</param>
    /// <param name="headShot">Whether a head-shot form ("…Hd") exists.</param>
    public readonly record struct Tag(string tag, string icon, string weapon, bool headShot);

    /// <summary>In the order they are tested.</summary>
    public static readonly IReadOnlyList<Tag> Tags =
    [
        new("[USP-45]", "USP", "USP-45", true),
        new("[P-228]", "P228", "P-228", true),
        new("[FIVESEVEN]", "FIVESEVEN", "FIVESEVEN", true),
        new("[D-EAGLE]", "DEAGLE", "D-EAGLE", true),
        new("[ELITE]", "ELITE", "ELITE", true),
        new("[AK47]", "AK47", "AK47", true),
        new("[M4A1]", "M4A1", "M4A1", true),
        new("[SG-552]", "SG552", "SG-552", true),
        new("[M249]", "M249", "M249", true),
        new("[MAC-10]", "MAC10", "MAC-10", true),
        new("[P-90]", "P90", "P-90", true),
        new("[MP5]", "MP5", "MP5", true),
        new("[STEYR-AUG]", "AUG", "STEYR-AUG", true),
        new("[M3]", "M3", "M3", true),
        new("[XM-1014]", "XM1014", "XM-1014", true),
        new("[SCOUT]", "SCOUT", "SCOUT", true),
        new("[SG-550]", "SG550", "SG-550", true),
        new("[AWP]", "AWP", "AWP", true),
        new("[FAMAS]", "FAMAS", "FAMAS", true),
        new("[KNIFE]", "KNIFE", "KNIFE", true),
        new("[GRENADE]", "GRENADE", "GRENADE", false),
        new("[C4]", "C4", "C4", false),
        new("[SK]", "SK", "SK", false),
    ];

    public const string HeadShotSuffix = "Hd";

    /// <summary>The first tag (plain, then its head-shot form) that <paramref name="middleText"/> ends with; null for none.</summary>
    public static (Tag tag, bool headShot)? Find(string? middleText)
    {
        if (string.IsNullOrEmpty(middleText)) return null;
        foreach (var t in Tags)
        {
            if (middleText.EndsWith(t.tag, StringComparison.Ordinal)) return (t, false);
            if (t.headShot && middleText.EndsWith(t.tag + HeadShotSuffix, StringComparison.Ordinal)) return (t, true);
        }
        return null;
    }
}
