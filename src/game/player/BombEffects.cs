using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The blast of the bomb as seen: the game's explosion effect at the bomb's size (the bomb plays its own sound).</summary>
public sealed class BombEffects
{
    /// <summary>The bomb's blast is shown at the size of its inner damage ring.</summary>
    public const float Radius = BombRules.NearRadius;

    private readonly GameInstance _game;

    private BombEffects(GameInstance game) => _game = game;

    public static BombEffects Of(GameInstance game) => game.GetOrAdd(static g => new BombEffects(g));

    public int explosions { get; private set; }
    public ParticlePool? fire => Explosions.Of(_game).fire;
    public ParticlePool? smoke => Explosions.Of(_game).smoke;
    public Light? flash => Explosions.Of(_game).last?.lightFlash;

    public void Explosion(Vector3 at)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        explosions++;
        Explosions.Of(_game).Explode(at, Radius, sound: false);
    }
}
