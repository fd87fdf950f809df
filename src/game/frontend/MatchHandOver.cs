using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// What the menu does once the map scene of a joined room has loaded: create the match controller at the
/// map's welcome camera and give it the map's spawn points, all before the controller's own set-up runs.
/// </summary>
public static class MatchHandOver
{
    /// <summary>
    /// Builds the controller from <paramref name="controllerTemplate"/> in a loaded map scene, with a grenade spot
    /// from <paramref name="spotTemplate"/> at every marker under "Hegrenades". Null for a scene below build index 2
    /// or one without the markers.
    /// </summary>
    public static RoomController? Run(GameInstance game, Scene scene, string controllerTemplate, string spotTemplate = TemplateNames.GrenadeSpot)
    {
        if (scene.buildIndex < 2) return null;
        var refs = scene.rootObjects.FirstOrDefault(o => o.name == ObjectNames.ReferencePoints && !o.isDestroyed);
        var welcome = refs?.transform.Find(ObjectNames.WelcomeCamera);
        if (refs == null || welcome == null)
        {
            game.Log.Error($"Map '{scene.name}' has no _ReferencePoints/WelcomeCamera; the match cannot start.");
            return null;
        }
        if (!game.HasTemplate(controllerTemplate))
        {
            game.Log.Error($"Template '{controllerTemplate}' does not exist.");
            return null;
        }

        var rc = game.Instantiate(controllerTemplate, welcome.position, welcome.rotation).GetComponent<RoomController>();
        if (rc == null)
        {
            game.Log.Error($"Template '{controllerTemplate}' carries no RoomController.");
            return null;
        }

        if (refs.transform.Find(ObjectNames.Hegrenades) is { } spots)
        {
            if (!game.HasTemplate(spotTemplate)) game.Log.Error($"Template '{spotTemplate}' does not exist; the map has no grenade spots.");
            else
                foreach (var child in spots.children)
                {
                    var spot = game.Instantiate(spotTemplate, child.position, child.rotation).GetComponent<GrenadeSpot>();
                    if (spot == null) continue;
                    spot.rc = rc;
                    spot.thisT = spot.transform;
                }
        }

        if (refs.transform.Find(ObjectNames.SpawnPoints) is { } spawns)
        {
            foreach (var child in spawns.children)
            {
                if (child.gameObject.name.StartsWith(ObjectNames.TeamASpawn, StringComparison.Ordinal)) rc.teamASpawnPoints.Add(child);
                if (child.gameObject.name.StartsWith(ObjectNames.TeamBSpawn, StringComparison.Ordinal)) rc.teamBSpawnPoints.Add(child);
            }
        }

        if (refs.transform.Find(ObjectNames.SpawnPointsNormal) is { } normal)
        {
            foreach (var child in normal.children)
            {
                var n = child.gameObject.name;
                // "TeamANormal1" and the longer names that start with it; one entry per matching prefix
                for (var i = 1; i <= 8; i++)
                {
                    if (n.StartsWith(ObjectNames.TeamANormal + i, StringComparison.Ordinal)) rc.teamANormalPoints.Add(child);
                    if (n.StartsWith(ObjectNames.TeamBNormal + i, StringComparison.Ordinal)) rc.teamBNormalPoints.Add(child);
                }
            }
        }
        return rc;
    }
}
