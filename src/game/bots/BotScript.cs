using System.Globalization;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

public enum BotAction { Walk, Back, Left, Right, Turn, Jump, Crouch, Wait, Goto, Spawns, Watch, Fire, Aim }

/// <summary>One step of a bot script: an action with its seconds, degrees or point.</summary>
public readonly record struct BotStep(BotAction Action, float Amount = 0f, Vector3 Point = default);

/// <summary>
/// A looping list of steps for a scripted player, written one step per line or separated by ';':
/// "walk S", "back S", "left S", "right S" (move for S seconds), "turn D" (degrees, positive to the right),
/// "jump", "crouch S" (crouch, hold S seconds, stand up), "wait S", "goto X Z" (walk to a point of the map),
/// "spawns" (walk once through every spawn point of the map, nearest first), "watch S" (stand and face the
/// nearest other player for S seconds), "fire S" (hold the fire button S seconds), "aim" (press the aim button).
/// '#' starts a comment. The script starts again after its last step.
/// </summary>
public sealed class BotScript
{
    public const string DefaultText = "spawns";

    public IReadOnlyList<BotStep> Steps { get; }

    private BotScript(List<BotStep> steps) => Steps = steps;

    /// <summary>Reads a script; false with a one-line reason (naming the step) when it is not one.</summary>
    public static bool TryParse(string text, out BotScript? script, out string? error)
    {
        script = null;
        error = null;
        var steps = new List<BotStep>();
        var parts = text.Split(['\n', ';']);
        foreach (var raw in parts)
        {
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var word = words[0].ToLowerInvariant();
            var args = new float[words.Length - 1];
            for (var i = 1; i < words.Length; i++)
            {
                if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out args[i - 1]) || !float.IsFinite(args[i - 1]))
                {
                    error = $"'{line}': '{words[i]}' is not a number";
                    return false;
                }
            }
            (BotAction action, int count)? shape = word switch
            {
                "walk" => (BotAction.Walk, 1),
                "back" => (BotAction.Back, 1),
                "left" => (BotAction.Left, 1),
                "right" => (BotAction.Right, 1),
                "turn" => (BotAction.Turn, 1),
                "jump" => (BotAction.Jump, 0),
                "crouch" => (BotAction.Crouch, 1),
                "wait" => (BotAction.Wait, 1),
                "goto" => (BotAction.Goto, 2),
                "spawns" => (BotAction.Spawns, 0),
                "watch" => (BotAction.Watch, 1),
                "fire" => (BotAction.Fire, 1),
                "aim" => (BotAction.Aim, 0),
                _ => null,
            };
            if (shape is not var (act, count))
            {
                error = $"'{line}': unknown step '{words[0]}' (walk, back, left, right, turn, jump, crouch, wait, goto, spawns, watch, fire, aim)";
                return false;
            }
            if (args.Length != count)
            {
                error = $"'{line}': '{word}' takes {count} number{(count == 1 ? "" : "s")}";
                return false;
            }
            if (count == 1 && act != BotAction.Turn && args[0] < 0f)
            {
                error = $"'{line}': seconds cannot be negative";
                return false;
            }
            steps.Add(act == BotAction.Goto
                ? new BotStep(act, 0f, new Vector3(args[0], 0f, args[1]))
                : new BotStep(act, count == 1 ? args[0] : 0f));
        }
        if (steps.Count == 0)
        {
            error = "the script has no steps";
            return false;
        }
        // a script of nothing but instant steps would spin through the whole list every frame
        if (steps.All(s => s.Action is BotAction.Jump or BotAction.Aim || (s.Action is BotAction.Turn && s.Amount == 0f)))
            steps.Add(new BotStep(BotAction.Wait, 1f));
        script = new BotScript(steps);
        return true;
    }

    public static BotScript Parse(string text) =>
        TryParse(text, out var s, out var e) ? s! : throw new FormatException(e);
}

/// <summary>What a bot does with the controls this frame.</summary>
public struct BotInput
{
    /// <summary>Stick deflection: x to the right, y forward, each -1..1.</summary>
    public Vector2 move;
    /// <summary>Degrees to turn this frame, positive to the right.</summary>
    public float turn;
    public bool jump;
    /// <summary>Presses the crouch toggle.</summary>
    public bool crouch;
    /// <summary>Holds the fire button.</summary>
    public bool fire;
    /// <summary>Presses the aim toggle.</summary>
    public bool aim;
}

/// <summary>What the pilot needs to know of the body it drives.</summary>
public interface IBotBody
{
    Vector3 position { get; }
    /// <summary>Heading in degrees; 0 looks along +Z, 90 along +X.</summary>
    float yaw { get; }
    /// <summary>Where every spawn point of the map is (for "spawns").</summary>
    IReadOnlyList<Vector3> SpawnPoints();
    /// <summary>The nearest other living player, if any (for "watch").</summary>
    Vector3? NearestOther();
}

/// <summary>
/// Runs a <see cref="BotScript"/> frame by frame, without a game: given the body's pose it gives the controls.
/// Walking to a point steers the heading and walks when facing roughly there; a bot that makes no headway jumps,
/// and gives the point up after a few seconds (straight lines between spawn points may meet a wall).
/// </summary>
public sealed class BotPilot(BotScript script)
{
    public float turnRate = 240f;
    public float arriveDistance = 0.8f;
    public float stuckJumpSeconds = 1.2f;
    public float giveUpSeconds = 4f;

    public BotScript script { get; } = script;
    public int stepIndex { get; private set; }
    /// <summary>Points given up because the bot could not reach them.</summary>
    public int pointsGivenUp { get; private set; }
    /// <summary>Points reached by "goto" and "spawns".</summary>
    public int pointsReached { get; private set; }

    private float _stepTime;
    private bool _stepStarted;
    private float _turnLeft;
    private bool _crouched;
    private readonly List<Vector3> _route = new();
    private int _routeIndex;
    private Vector3 _progressMark;
    private float _sinceProgress;
    private float _sinceJump;

    public BotStep current => script.Steps[stepIndex];

    /// <summary>Starts the script over (a new body after a respawn).</summary>
    public void Restart()
    {
        stepIndex = 0;
        _stepStarted = false;
        _crouched = false;
    }

    public BotInput Next(float dt, IBotBody body)
    {
        var input = new BotInput();
        // instant steps finish at once; the bound keeps a script of instant steps from looping within a frame
        for (var guard = 0; guard <= script.Steps.Count; guard++)
        {
            var step = current;
            if (!_stepStarted) Begin(step, body);
            if (Run(step, dt, body, ref input)) return input;
            Advance();
            if (input.jump || input.crouch || input.aim) return input;
        }
        return input;
    }

    private void Begin(BotStep step, IBotBody body)
    {
        _stepStarted = true;
        _stepTime = 0f;
        _turnLeft = step.Action == BotAction.Turn ? step.Amount : 0f;
        _route.Clear();
        _routeIndex = 0;
        if (step.Action == BotAction.Goto) _route.Add(step.Point);
        else if (step.Action == BotAction.Spawns) _route.AddRange(NearestFirst(body.position, body.SpawnPoints()));
        ResetProgress(body.position);
    }

    private void Advance()
    {
        stepIndex = (stepIndex + 1) % script.Steps.Count;
        _stepStarted = false;
    }

    /// <summary>True while the step goes on.</summary>
    private bool Run(BotStep step, float dt, IBotBody body, ref BotInput input)
    {
        _stepTime += dt;
        switch (step.Action)
        {
            case BotAction.Walk: input.move = new Vector2(0f, 1f); return _stepTime < step.Amount;
            case BotAction.Back: input.move = new Vector2(0f, -1f); return _stepTime < step.Amount;
            case BotAction.Left: input.move = new Vector2(-1f, 0f); return _stepTime < step.Amount;
            case BotAction.Right: input.move = new Vector2(1f, 0f); return _stepTime < step.Amount;
            case BotAction.Wait: return _stepTime < step.Amount;
            case BotAction.Jump: input.jump = true; return false;
            case BotAction.Aim: input.aim = true; return false;
            case BotAction.Fire: input.fire = true; return _stepTime < step.Amount;
            case BotAction.Turn:
            {
                var t = Math.Clamp(_turnLeft, -turnRate * dt, turnRate * dt);
                input.turn = t;
                _turnLeft -= t;
                return MathF.Abs(_turnLeft) > 1e-3f;
            }
            case BotAction.Crouch:
                if (!_crouched)
                {
                    _crouched = true;
                    input.crouch = true;
                    _stepTime = 0f;
                    return true;
                }
                if (_stepTime < step.Amount) return true;
                _crouched = false;
                input.crouch = true;
                return false;
            case BotAction.Watch:
                if (body.NearestOther() is { } other) input.turn = TurnTowards(body, other, dt);
                return _stepTime < step.Amount;
            case BotAction.Goto:
            case BotAction.Spawns:
                return FollowRoute(dt, body, ref input);
            default:
                return false;
        }
    }

    private bool FollowRoute(float dt, IBotBody body, ref BotInput input)
    {
        while (_routeIndex < _route.Count)
        {
            var to = _route[_routeIndex] - body.position;
            to.Y = 0f;
            if (to.Length() > arriveDistance) break;
            pointsReached++;
            NextPoint(body);
        }
        if (_routeIndex >= _route.Count) return false;

        var target = _route[_routeIndex];
        input.turn = TurnTowards(body, target, dt);
        var off = MathF.Abs(Mathf.DeltaAngle(body.yaw, HeadingTo(body.position, target)));
        // walk on while roughly facing the point; turn on the spot when it is behind
        input.move = new Vector2(0f, off < 60f ? 1f : 0.2f);

        var moved = body.position - _progressMark;
        moved.Y = 0f;
        if (moved.Length() > 0.5f) ResetProgress(body.position);
        else
        {
            _sinceProgress += dt;
            _sinceJump += dt;
            if (_sinceProgress > giveUpSeconds)
            {
                pointsGivenUp++;
                NextPoint(body);
            }
            else if (_sinceProgress > stuckJumpSeconds && _sinceJump > stuckJumpSeconds)
            {
                input.jump = true;
                _sinceJump = 0f;
            }
        }
        return true;
    }

    private void NextPoint(IBotBody body)
    {
        _routeIndex++;
        ResetProgress(body.position);
    }

    private void ResetProgress(Vector3 at)
    {
        _progressMark = at;
        _sinceProgress = 0f;
        _sinceJump = 0f;
    }

    private float TurnTowards(IBotBody body, Vector3 target, float dt)
    {
        var delta = Mathf.DeltaAngle(body.yaw, HeadingTo(body.position, target));
        return Math.Clamp(delta, -turnRate * dt, turnRate * dt);
    }

    /// <summary>Heading from one point to another in degrees, 0 along +Z and 90 along +X.</summary>
    public static float HeadingTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Mathf.Rad2Deg;

    /// <summary>The points in the order a walker visits them: always the nearest not yet visited.</summary>
    public static List<Vector3> NearestFirst(Vector3 start, IEnumerable<Vector3> points)
    {
        var left = points.ToList();
        var order = new List<Vector3>(left.Count);
        var at = start;
        while (left.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < left.Count; i++)
                if (Vector3.DistanceSquared(left[i], at) < Vector3.DistanceSquared(left[best], at)) best = i;
            at = left[best];
            order.Add(at);
            left.RemoveAt(best);
        }
        return order;
    }
}
