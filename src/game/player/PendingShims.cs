// TEMPORARY: stand-ins for the engine parts and match members that arrive with other branches.
// Deleted when those branches are merged.
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform
{
    public sealed class AudioClip { public string name = ""; }
    public sealed class AudioSource : Component
    {
        public AudioClip? clip { get; set; }
        public bool isPlaying { get; private set; }
        public void Play() => isPlaying = clip != null;
        public void Stop() => isPlaying = false;
    }
    public sealed class Camera : Component
    {
        public Vector3 WorldToViewportPoint(Vector3 w) => Vector3.Zero;
    }
    public sealed class RenderRegistry
    {
        public static RenderRegistry Of(GameInstance g) => g.GetOrAdd(() => new RenderRegistry());
        public Camera? mainCamera => null;
    }
    public abstract class Collider : Component { public bool isTrigger { get; set; } }
    public sealed class BoxCollider : Collider { }
    public enum ForceMode { Force, Impulse }
    public sealed class Rigidbody : Component { public void AddForce(Vector3 f, ForceMode m) { } }
}

namespace Skirmish.Game
{
    public partial class RoomController
    {
        public List<PlayerNetwork> otherPlayers = new();
        public PlayerNetwork? ourPlayer;
        public readonly List<(int team, bool switched, bool reset)> respawns = new();
        public readonly List<(string name, string weapon, int team)> kills = new();
        public readonly List<int> cash = new();
        public readonly List<int> hits = new();
        public void PrepareRespawn(int team, bool wasSwitched, bool ResetOn) => respawns.Add((team, wasSwitched, ResetOn));
        public void ReportKill(string killedName, string weaponName, int killedTeam) => kills.Add((killedName, weaponName, killedTeam));
        public void AddKillCash(int bodyPart) => cash.Add(bodyPart);
        public void DoHitDetector(int direction) => hits.Add(direction);
    }
}
