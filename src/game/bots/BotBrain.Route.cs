using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

public sealed partial class BotBrain
{
    private readonly List<int> _path = new();
    private int _pathAt;
    private int _goalNode = -1;
    private Vector3 _goal;
    private string _goalWhy = "";
    private int _siteChoice = -1;
    private Vector3 _progressMark;
    private float _sinceProgress;
    private float _sinceJump;
    private float _glanceIn = 2f;
    private float _glanceFor;
    private float _glanceYaw;
    private bool _holding;
    private int _roamNode = -1;
    private Vector3 _guardOffset;

    /// <summary>Where the bot is headed and why ("site A", "bomb", "roam" …).</summary>
    public string goal => _goalWhy;
    public Vector3 goalPoint => _goal;

    private static Bounds? FindSite(GameInstance game, string tag)
    {
        foreach (var o in game.FindGameObjectsWithTag(tag))
            foreach (var c in o.GetComponents<Collider>())
                if (c.enabled && c.isTrigger) return c.bounds;
        return null;
    }

    // the sites stand still: looked up once a map
    private Bounds? _siteA, _siteB;
    private bool _sitesFound;

    private Bounds? SiteBounds(string tag)
    {
        if (!_sitesFound)
        {
            _siteA = FindSite(game, Tags.SiteA);
            _siteB = FindSite(game, Tags.SiteB);
            _sitesFound = true;
        }
        return tag == Tags.SiteA ? _siteA : _siteB;
    }

    private GameObject? _planted, _dropped;
    private float _droppedLookIn;

    /// <summary>The planted bomb, looked up once when it is planted (finding an object by name walks the whole scene).</summary>
    private GameObject? PlantedBomb(GameSettings s)
    {
        if (!s.C4on) return _planted = null;
        if (_planted == null || _planted.isDestroyed) _planted = game.Find(ObjectNames.PlantedBomb);
        return _planted;
    }

    /// <summary>The dropped bomb, for a terrorist: looked for once a second.</summary>
    private GameObject? DroppedBomb(float dt)
    {
        if (_dropped != null && !_dropped.isDestroyed) return _dropped;
        _droppedLookIn -= dt;
        if (_droppedLookIn > 0f) return null;
        _droppedLookIn = 1f;
        return _dropped = game.Find(ObjectNames.DroppedBomb);
    }

    /// <summary>The site this round's attack goes for: the same for every terrorist, since all read the same scores.</summary>
    private string AttackSite(RoomController rc)
    {
        var round = rc.teamANormalScore + rc.teamBNormalScore;
        var name = NetSession.Of(game)?.room?.Name ?? "";
        var h = 0;
        foreach (var ch in name) h = h * 31 + ch;
        return ((round + (h & 0xffff)) & 1) == 0 ? Tags.SiteA : Tags.SiteB;
    }

    private void ChooseGoal(GameSettings s, RoomController rc, PlayerNetwork me)
    {
        var g = graph;
        if (g == null || g.count == 0) return;
        var at = me.transform.position;
        Vector3? goal = null;
        var why = "";
        if (s.currentGameMode == GameSettings.ModeNormal)
        {
            var planted = PlantedBomb(s);
            var dropped = me.playerTeam == GameSettings.TeamB ? DroppedBomb(ThinkInterval) : null;
            if (s.C4on && planted != null)
            {
                if (me.playerTeam == GameSettings.TeamA)
                {
                    goal = planted.transform.position;
                    why = "defuse";
                }
                else
                {
                    if (_guardOffset == Vector3.Zero) _guardOffset = new Vector3(_rng.Range(-6f, 6f), 0f, _rng.Range(-6f, 6f));
                    goal = planted.transform.position + _guardOffset;
                    why = "guard bomb";
                }
            }
            else if (me.playerTeam == GameSettings.TeamB && dropped != null)
            {
                goal = dropped.transform.position;
                why = "pick up bomb";
            }
            else
            {
                string site;
                if (me.playerTeam == GameSettings.TeamB) site = AttackSite(rc);
                else
                {
                    if (_siteChoice < 0) _siteChoice = (seed + rc.teamANormalScore + rc.teamBNormalScore) & 1;
                    site = _siteChoice == 0 ? Tags.SiteA : Tags.SiteB;
                }
                // a map with one site has its attack and defence there
                if ((SiteBounds(site) ?? SiteBounds(site == Tags.SiteA ? Tags.SiteB : Tags.SiteA)) is { } box)
                {
                    // the carrier goes for the middle of the site; the others spread over it
                    var spread = me.CarriesBomb(s) ? Vector3.Zero : new Vector3((seed % 3 - 1) * box.extents.X * 0.6f, 0f, (seed / 3 % 3 - 1) * box.extents.Z * 0.6f);
                    goal = new Vector3(box.center.X, box.min.Y, box.center.Z) + spread;
                    why = "site " + site;
                }
            }
        }
        else
        {
            if (Time.time - _lastSeenTime < 8f)
            {
                goal = _lastSeenAt;
                why = "last seen";
            }
            else if (_heard is { } h && Time.time - _heardTime < 6f)
            {
                goal = h;
                why = "heard";
            }
            else
            {
                if (_roamNode < 0 || Vector3.Distance(g[_roamNode], at) < 3f) _roamNode = _rng.Range(0, g.count);
                goal = g[_roamNode];
                why = "roam";
            }
        }
        if (goal is not { } p) return;
        _goalWhy = why;
        var node = g.Nearest(p, 8f);
        if (node < 0) return;
        // a new goal, or the bot fell off its way: find the way again
        if (node != _goalNode || _path.Count == 0 && Vector3.Distance(g[node], at) > 1.5f)
        {
            _goalNode = node;
            _goal = g[node];
            Repath(me);
        }
    }

    private void Repath(PlayerNetwork me)
    {
        var g = graph!;
        _path.Clear();
        _pathAt = 0;
        var from = g.Nearest(me.transform.position, 3f);
        if (from < 0 || _goalNode < 0) return;
        if (g.FindPath(from, _goalNode, _path))
        {
            pathsFound++;
            _pathAt = _path.Count > 1 ? 1 : 0;
        }
        else
        {
            pathsFailed++;
            // unreachable now: wander to some other point rather than stand
            _roamNode = _rng.Range(0, g.count);
        }
        ResetProgress(me.transform.position);
    }

    private void ResetProgress(Vector3 at)
    {
        _progressMark = at;
        _sinceProgress = 0f;
    }

    // ---- the objective in reach ----


    private void Objective(GameSettings s, RoomController rc, PlayerNetwork me, ref Intent input)
    {
        _holding = false;
        var threatened = _target != null && _reactIn <= 0f;
        if (me.CarriesBomb(s) && rc.C4Tag && (!threatened || rc.plantProgress > 0.6f))
        {
            input.plant = true;
            _holding = true;
            activity = "plant";
        }
        else if (me.playerTeam == GameSettings.TeamA && !s.TimeOff && PlantedBomb(s) is { } bomb
                 && Vector3.Distance(Flat3(bomb.transform.position), Flat3(me.transform.position)) < 1.2f && (!threatened || rc.defuseProgress > 0.5f))
        {
            input.defuse = true;
            _holding = true;
            activity = "defuse";
        }
        // a full bar starts over at nothing when the bomb is down or cut
        if (_lastPlant > 0.9f && rc.plantProgress == 0f) plants++;
        if (_lastDefuse > 0.9f && rc.defuseProgress == 0f) defuses++;
        _lastPlant = rc.plantProgress;
        _lastDefuse = rc.defuseProgress;
    }

    private float _lastPlant, _lastDefuse;

    private static Vector3 Flat3(Vector3 v) => new(v.X, 0f, v.Z);

    // ---- walking ----

    private void Walk(GameSettings s, PlayerNetwork me, float dt, ref Intent input)
    {
        var at = me.transform.position;
        var yaw = Yaw(me);
        input.look = true;
        input.yaw = yaw;
        input.pitch = 0f;
        if (_holding)
        {
            // kneeling at the bomb: eyes down, nothing else
            input.pitch = -35f;
            return;
        }
        var g = graph;
        if (g != null && _pathAt < _path.Count)
        {
            // passed points count as reached: the next one within reach takes over
            while (_pathAt < _path.Count && Reached(at, g[_path[_pathAt]])) _pathAt++;
            if (_pathAt < _path.Count && _pathAt + 1 < _path.Count && Reached(at, g[_path[_pathAt + 1]])) _pathAt++;
        }
        if (g == null || _pathAt >= _path.Count)
        {
            activity = _goalWhy.Length > 0 ? _goalWhy : "idle";
            LookAround(me, dt, ref input);
            return;
        }
        var node = g[_path[_pathAt]];
        var prev = _pathAt > 0 ? _path[_pathAt - 1] : -1;
        var kind = prev >= 0 ? g.KindOf(prev, _path[_pathAt]) : NavLinkKind.Walk;
        var d = Flat(node - at);
        if (d.LengthSquared() > 1e-6f) input.moveWorld = Vector2.Normalize(d);
        activity = _goalWhy;

        // look where the way goes, a few points ahead
        var ahead = g[_path[Math.Min(_path.Count - 1, _pathAt + 2)]];
        if (Vector2.DistanceSquared(Flat(ahead), Flat(at)) > 0.25f) input.yaw = HeadingTo(at, ahead);
        switch (kind)
        {
            case NavLinkKind.JumpUp:
                if (d.Length() < 1.4f && _sinceJump > 0.6f)
                {
                    input.jump = true;
                    _sinceJump = 0f;
                }
                break;
            case NavLinkKind.Ladder:
                // on a ladder forward climbs: facing it, the view up to go up, down to go down
                input.yaw = HeadingTo(at, node);
                input.pitch = node.Y > at.Y ? 25f : -60f;
                input.moveWorld = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : input.moveWorld;
                break;
        }
        if (kind != NavLinkKind.Ladder) Glance(dt, ref input);
        if (_heard is { } h && Time.time - _heardTime < 1.5f) input.yaw = HeadingTo(at, h);

        _sinceJump += dt;
        var moved = Flat(at - _progressMark);
        // held at the round's start the body cannot walk: that is no reason to hop about
        if (moved.Length() > 0.5f || Frozen(s)) ResetProgress(at);
        else
        {
            _sinceProgress += dt;
            if (_sinceProgress > 1.2f && _sinceJump > 1f)
            {
                input.jump = true;
                _sinceJump = 0f;
            }
            if (_sinceProgress > 3f) Repath(me);
        }
    }

    /// <summary>"NORMAL" holds everybody still for a moment after a spawn.</summary>
    private static bool Frozen(GameSettings s) => s.currentGameMode == GameSettings.ModeNormal && !s.MoveOn;

    private static bool Reached(Vector3 at, Vector3 node)
    {
        var d = Flat(node - at);
        return d.LengthSquared() < 0.55f * 0.55f && MathF.Abs(node.Y - at.Y) < 1.3f;
    }

    /// <summary>A look to the side now and then while walking, as a player checks the corners.</summary>
    private void Glance(float dt, ref Intent input)
    {
        if (_glanceFor > 0f)
        {
            _glanceFor -= dt;
            input.yaw += _glanceYaw;
            return;
        }
        _glanceIn -= dt;
        if (_glanceIn > 0f) return;
        _glanceIn = _rng.Range(2f, 5f);
        _glanceFor = _rng.Range(0.4f, 0.9f);
        _glanceYaw = _rng.Range(-60f, 60f);
    }

    /// <summary>Standing at its goal: turns to where the enemy may come from, or scans.</summary>
    private void LookAround(PlayerNetwork me, float dt, ref Intent input)
    {
        var at = me.transform.position;
        if (_heard is { } h && Time.time - _heardTime < 3f)
        {
            input.yaw = HeadingTo(at, h);
            return;
        }
        _glanceIn -= dt;
        if (_glanceIn <= 0f)
        {
            _glanceIn = _rng.Range(1.2f, 3f);
            _glanceYaw = Yaw(me) + _rng.Range(-120f, 120f);
        }
        input.yaw = _glanceYaw;
    }
}
