using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

public enum NavLinkKind : byte { Walk, JumpUp, JumpDown, Ladder }

public readonly record struct NavLink(int to, NavLinkKind kind, float cost);

/// <summary>
/// Where a player can stand on a map and how he gets from one such point to the next: points sampled on a grid of
/// the floors that hold a standing body, linked when a body can walk (slopes and stairs), jump up a ledge, drop off
/// one or climb a ladder between them. Built from the loaded map's colliders; read-only afterwards, so one graph
/// serves every bot of a map in the process.
/// </summary>
public sealed class NavGraph
{
    public const float Cell = 1f;
    public const float BodyRadius = PlayerTemplate.Radius;
    public const float BodyHeight = PlayerTemplate.Height;
    /// <summary>Rise a walking body takes over one cell: the mover's step, or a 45° slope.</summary>
    public const float WalkRise = 0.45f;
    public const float JumpRise = 1.05f;
    /// <summary>Drops deeper than this cost health; a bot takes none deeper.</summary>
    public const float MaxDrop = 4.5f;

    private readonly List<Vector3> _points = new();
    private readonly List<List<NavLink>> _links = new();
    private readonly Dictionary<(int, int), List<int>> _columns = new();

    public int count => _points.Count;
    public Vector3 this[int i] => _points[i];
    public IReadOnlyList<NavLink> LinksOf(int i) => _links[i];
    public int linkCount => _links.Sum(l => l.Count);

    private static (int, int) Key(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));

    // ---- building ----

    private static readonly object CacheLock = new();
    private static readonly Dictionary<string, NavGraph> Cache = new();

    /// <summary>The graph of the map loaded in <paramref name="game"/>, built on first use and shared by every game of the process on that map.</summary>
    public static NavGraph For(GameInstance game)
    {
        var key = game.Scenes.active?.name ?? "";
        lock (CacheLock)
        {
            if (key.Length > 0 && Cache.TryGetValue(key, out var g)) return g;
        }
        var built = Build(game);
        lock (CacheLock)
        {
            if (key.Length > 0) Cache[key] = built;
        }
        return built;
    }

    public static NavGraph Build(GameInstance game)
    {
        var world = PhysicsWorld.For(game);
        var graph = new NavGraph();
        var solid = new List<Bounds>();
        var ladders = new List<(Bounds box, Transform t)>();
        foreach (var c in game.FindObjectsOfType<Collider>())
        {
            if (!c.enabled || !c.isRegistered) continue;
            if (c.isTrigger)
            {
                if (c.gameObject.tag == Tags.Ladder) ladders.Add((c.bounds, c.transform));
                continue;
            }
            // bodies and their parts move; the map does not
            if (c.attachedRigidbody != null || c.GetComponent<CharacterMover>() != null) continue;
            solid.Add(c.bounds);
        }
        if (solid.Count == 0) return graph;
        var min = solid[0].min;
        var max = solid[0].max;
        foreach (var b in solid)
        {
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        graph.Sample(world, min, max);
        graph.LinkNeighbours(world);
        foreach (var (box, t) in ladders) graph.LinkLadder(world, box, t);
        return graph;
    }

    private void Sample(PhysicsWorld world, Vector3 min, Vector3 max)
    {
        var top = max.Y + 1f;
        var nx = (int)MathF.Ceiling((max.X - min.X) / Cell);
        var nz = (int)MathF.Ceiling((max.Z - min.Z) / Cell);
        var ox = MathF.Floor(min.X / Cell) * Cell;
        var oz = MathF.Floor(min.Z / Cell) * Cell;
        for (var ix = 0; ix <= nx; ix++)
        for (var iz = 0; iz <= nz; iz++)
        {
            var x = ox + (ix + 0.5f) * Cell;
            var z = oz + (iz + 0.5f) * Cell;
            var y = top;
            // every floor of the column, top to bottom: a ray ignores the collider it starts inside, so each
            // next ray starts just under the floor found
            for (var floor = 0; floor < 8 && y > min.Y - 1f; floor++)
            {
                if (!world.Raycast(new Vector3(x, y, z), -Vector3.UnitY, out RaycastHit hit, y - min.Y + 1f)) break;
                var p = hit.point;
                y = p.Y - 0.05f;
                if (hit.normal.Y < 0.7f || hit.collider.isTrigger) continue;
                if (!Fits(world, p)) continue;
                Add(p);
            }
        }
    }

    private static bool Fits(PhysicsWorld world, Vector3 feet) =>
        !world.CheckCapsule(feet + new Vector3(0f, BodyRadius + 0.1f, 0f), feet + new Vector3(0f, BodyHeight - BodyRadius, 0f), BodyRadius * 0.9f);

    private int Add(Vector3 p)
    {
        var i = _points.Count;
        _points.Add(p);
        _links.Add(new List<NavLink>(8));
        var k = Key(p.X, p.Z);
        if (!_columns.TryGetValue(k, out var col)) _columns[k] = col = new List<int>(2);
        col.Add(i);
        return i;
    }

    // each pair of neighbours is looked at once, from the point with the smaller cell: east, north and the two diagonals ahead
    private static readonly (int dx, int dz)[] Ahead = [(1, 0), (0, 1), (1, 1), (1, -1)];

    private void LinkNeighbours(PhysicsWorld world)
    {
        for (var i = 0; i < _points.Count; i++)
        {
            var a = _points[i];
            var (kx, kz) = Key(a.X, a.Z);
            foreach (var (dx, dz) in Ahead)
            {
                if (!_columns.TryGetValue((kx + dx, kz + dz), out var col)) continue;
                var straight = dx == 0 || dz == 0;
                foreach (var j in col)
                {
                    var b = _points[j];
                    var dy = MathF.Abs(b.Y - a.Y);
                    if (dy > MaxDrop) continue;
                    var flat = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                    if (dy <= WalkRise)
                    {
                        if (!Walkable(world, a, b)) continue;
                        var cost = flat + dy;
                        _links[i].Add(new NavLink(j, NavLinkKind.Walk, cost));
                        _links[j].Add(new NavLink(i, NavLinkKind.Walk, cost));
                        continue;
                    }
                    // a ledge: jumped up when low enough, dropped off when not too deep; both need the way clear at the top
                    if (!straight) continue;
                    var (hi, lo, hiIndex, loIndex) = a.Y > b.Y ? (a, b, i, j) : (b, a, j, i);
                    if (!Clear(world, hi, new Vector3(lo.X, hi.Y, lo.Z))) continue;
                    _links[hiIndex].Add(new NavLink(loIndex, NavLinkKind.JumpDown, flat + dy * 0.5f + 1f));
                    if (dy <= JumpRise && Headroom(world, lo, dy)) _links[loIndex].Add(new NavLink(hiIndex, NavLinkKind.JumpUp, flat + 2f));
                }
            }
        }
    }

    /// <summary>A body walks between a and b: nothing in the way at knee or head height, and floor under the middle not far off the line.</summary>
    private static bool Walkable(PhysicsWorld world, Vector3 a, Vector3 b)
    {
        if (!Clear(world, a, b)) return false;
        var mid = (a + b) * 0.5f;
        var top = MathF.Max(a.Y, b.Y) + WalkRise + 0.1f;
        if (!world.Raycast(new Vector3(mid.X, top, mid.Z), -Vector3.UnitY, out RaycastHit hit, top - MathF.Min(a.Y, b.Y) + WalkRise)) return false;
        return MathF.Abs(hit.point.Y - mid.Y) <= WalkRise;
    }

    /// <summary>Nothing between a body standing at one point and the other (feet given), at knee and at head height, either way.</summary>
    private static bool Clear(PhysicsWorld world, Vector3 from, Vector3 to)
    {
        foreach (var h in ClearHeights)
        {
            var p = from + new Vector3(0f, h, 0f);
            var q = to + new Vector3(0f, h, 0f);
            // both ends hold a standing body, so neither ray start is inside a wall
            if (world.Linecast(p, q)) return false;
        }
        return true;
    }

    private static readonly float[] ClearHeights = [WalkRise + 0.15f, 1.1f, BodyHeight - 0.2f];

    private static bool Headroom(PhysicsWorld world, Vector3 feet, float rise) =>
        !world.CheckCapsule(feet + new Vector3(0f, BodyHeight, 0f), feet + new Vector3(0f, BodyHeight + rise, 0f), BodyRadius * 0.8f);

    private void LinkLadder(PhysicsWorld world, Bounds box, Transform ladder)
    {
        // the climber faces into the wall (the ladder's forward); he gets on at the foot in front of it and off at
        // the top behind it
        var fwd = ladder.forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var c = box.center;
        var reach = MathF.Max(box.extents.X, box.extents.Z);
        var foot = Nearest(new Vector3(c.X, box.min.Y, c.Z) - fwd * (reach + 0.6f), 2.5f, below: box.min.Y + 1.5f);
        var head = Nearest(new Vector3(c.X, box.max.Y, c.Z) + fwd * (reach + 0.6f), 2.5f, above: box.max.Y - 2.5f);
        if (foot < 0 || head < 0 || foot == head) return;
        var cost = Vector3.Distance(_points[foot], _points[head]) * 1.5f + 2f;
        _links[foot].Add(new NavLink(head, NavLinkKind.Ladder, cost));
        _links[head].Add(new NavLink(foot, NavLinkKind.Ladder, cost));
    }

    // ---- queries ----

    /// <summary>The point nearest <paramref name="p"/> within <paramref name="within"/> metres, or -1.</summary>
    public int Nearest(Vector3 p, float within = 3f, float below = float.PositiveInfinity, float above = float.NegativeInfinity)
    {
        var (kx, kz) = Key(p.X, p.Z);
        var r = (int)MathF.Ceiling(within / Cell);
        var best = -1;
        var bestD = within * within;
        for (var dx = -r; dx <= r; dx++)
        for (var dz = -r; dz <= r; dz++)
        {
            if (!_columns.TryGetValue((kx + dx, kz + dz), out var col)) continue;
            foreach (var i in col)
            {
                var q = _points[i];
                if (q.Y > below || q.Y < above) continue;
                // height counts double: a floor above or below is farther than one beside
                var d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) + 4f * (q.Y - p.Y) * (q.Y - p.Y);
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                }
            }
        }
        return best;
    }

    /// <summary>Points reachable from <paramref name="from"/> following the links.</summary>
    public bool[] ReachableFrom(int from)
    {
        var seen = new bool[_points.Count];
        if ((uint)from >= (uint)_points.Count) return seen;
        var todo = new Stack<int>();
        todo.Push(from);
        seen[from] = true;
        while (todo.Count > 0)
        {
            var i = todo.Pop();
            foreach (var l in _links[i])
                if (!seen[l.to])
                {
                    seen[l.to] = true;
                    todo.Push(l.to);
                }
        }
        return seen;
    }

    private readonly object _searchLock = new();
    private float[] _g = [];
    private int[] _came = [];
    private int[] _stamp = [];
    private int _run;

    /// <summary>
    /// The cheapest way from one point to another as the point indices to pass (the first is <paramref name="from"/>);
    /// false when there is none. Bounded by <paramref name="maxExpanded"/> points looked at.
    /// </summary>
    public bool FindPath(int from, int to, List<int> path, int maxExpanded = 20000)
    {
        path.Clear();
        var n = _points.Count;
        if ((uint)from >= (uint)n || (uint)to >= (uint)n) return false;
        lock (_searchLock)
        {
            if (_g.Length != n)
            {
                _g = new float[n];
                _came = new int[n];
                _stamp = new int[n];
            }
            var run = ++_run;
            var open = new PriorityQueue<int, float>();
            var goal = _points[to];
            _stamp[from] = run;
            _g[from] = 0f;
            _came[from] = -1;
            open.Enqueue(from, Vector3.Distance(_points[from], goal));
            var expanded = 0;
            while (open.TryDequeue(out var i, out var f))
            {
                if (i == to) break;
                if (f - Vector3.Distance(_points[i], goal) > _g[i] + 1e-3f) continue;
                if (++expanded > maxExpanded) return false;
                foreach (var l in _links[i])
                {
                    var g = _g[i] + l.cost;
                    if (_stamp[l.to] == run && g >= _g[l.to]) continue;
                    _stamp[l.to] = run;
                    _g[l.to] = g;
                    _came[l.to] = i;
                    open.Enqueue(l.to, g + Vector3.Distance(_points[l.to], goal));
                }
            }
            if (_stamp[to] != run) return false;
            for (var i = to; i >= 0; i = _came[i]) path.Add(i);
            path.Reverse();
            return true;
        }
    }

    /// <summary>The kind of the link from a to b; Walk when they are not linked.</summary>
    public NavLinkKind KindOf(int a, int b)
    {
        if ((uint)a >= (uint)_points.Count) return NavLinkKind.Walk;
        foreach (var l in _links[a])
            if (l.to == b) return l.kind;
        return NavLinkKind.Walk;
    }
}
