using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The local player's radar: a square map centred on him with a marker per nearby tagged object (team mates,
/// enemies that just fired, the bomb, the sites) and his arrow in the middle. The player's body switches it on for
/// its owner and off while he is dead.
/// </summary>
public class RadarSystem : Component, IPlayerRadar
{
    public enum Alignment { None = 0, LeftTop = 1, RightTop = 2, LeftBot = 3, RightBot = 4, MiddleTop = 5, MiddleBot = 6 }

    public Vector2 inposition;
    public float Size = 400f;
    public float Distance = 100f;
    public Texture?[] Navtexture = [];
    public string[] EnemyTag = [];
    public Texture? NavCompass;
    public Texture? NavBG;
    public Vector2 PositionOffset;
    public Alignment PositionAlignment = Alignment.None;
    public float Scale = 1f;
    public float ScaleIndicator = 1f;
    public bool MapRotation;
    public GameObject? Player;
    public bool Show = true;
    public Color ColorMult = Color.white;
    public PlayerNetwork? pn;

    private readonly List<GameObject> _found = new();

    protected override void Start() => pn = GetComponent<PlayerNetwork>();

    protected override void Update()
    {
        Player ??= gameObject;
        RewriteTagSlots(EnemyTag, GameSettings.Of(game).currentGameMode, pn?.TeamName ?? "");
        if (Scale <= 0f) Scale = 1f;
        var canvas = game.Renderer.canvas;
        var k = Scoreboard.UiScale(canvas.width, canvas.height);
        inposition = Corner(PositionAlignment, PositionOffset, Size, canvas.width / k, canvas.height / k);
    }

    /// <summary>Slots 2, 3 and 5 follow the mode and the team: enemies that fired, mates, the bomb.</summary>
    public static void RewriteTagSlots(string[] tags, string? mode, string teamName)
    {
        if (mode is GameSettings.ModeTdm or GameSettings.ModeNormal)
        {
            var ct = teamName == "CT";
            Set(tags, 2, ct ? Tags.RadarTeror : Tags.RadarCounter);
            Set(tags, 3, ct ? Tags.CounterBody : Tags.TerroristBody);
            Set(tags, 5, ct ? Tags.RadarBombHidden : Tags.RadarBomb);
        }
        else
        {
            Set(tags, 2, Tags.CounterBody);
            Set(tags, 3, Tags.TerroristBody);
        }
    }

    private static void Set(string[] tags, int slot, string tag)
    {
        if (slot < tags.Length) tags[slot] = tag;
    }

    /// <summary>The top-left corner of the square for an alignment, on a screen of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static Vector2 Corner(Alignment alignment, Vector2 offset, float size, float w, float h)
    {
        var half = MathF.Floor(w / 2f);
        var corner = alignment switch
        {
            Alignment.LeftTop => Vector2.Zero,
            Alignment.RightTop => new Vector2(w - size, 0f),
            Alignment.LeftBot => new Vector2(0f, h - size),
            Alignment.RightBot => new Vector2(w - size, h - size),
            Alignment.MiddleTop => new Vector2(half - size * 0.5f, 0f),
            Alignment.MiddleBot => new Vector2(half - size * 0.5f, h - size),
            _ => Vector2.Zero,
        };
        return corner + offset;
    }

    /// <summary>Where a world point lies on the radar: east to the right, north up, height ignored.</summary>
    public Vector2 ConvertToNavPosition(Vector3 pos)
    {
        if (Player == null) return Vector2.Zero;
        var p = Player.transform.position;
        var s = Size;
        var k = Scale;
        return new Vector2(
            inposition.X + ((pos.X - p.X) + s * k * 0.5f) / k,
            inposition.Y + (s * k * 0.5f - (pos.Z - p.Z)) / k);
    }

    /// <summary>Draws one slot's markers: those within range whose picture stays inside the round screen.</summary>
    public void DrawNav(List<GameObject> enemylists, Texture? navtexture)
    {
        if (Player == null || navtexture == null) return;
        var centre = inposition + new Vector2(Size / 2f, Size / 2f);
        var from = Player.transform.position;
        var m = Scale > 1f ? Scale : 1f;
        var w = ScaleIndicator * navtexture.width / m;
        var h = ScaleIndicator * navtexture.height / m;
        foreach (var o in enemylists)
        {
            var at = o.transform.position;
            if (Vector3.Distance(at, from) > Distance * Scale) continue;
            var p = ConvertToNavPosition(at);
            if (Vector2.Distance(p, centre) + navtexture.width / 2 >= Size * 0.5f) continue;
            GUI.DrawTexture(new Rect(p.X - w / 2f, p.Y - h / 2f, w, h), navtexture);
        }
    }

    protected override void OnGUI()
    {
        if (!Show) return;
        var canvas = game.Renderer.canvas;
        GUI.SetScale(Scoreboard.UiScale(canvas.width, canvas.height));
        var before = GUI.color;
        GUI.color = ColorMult;
        var centre = inposition + new Vector2(Size / 2f, Size / 2f);
        var yaw = transform.eulerAngles.Y;
        if (MapRotation) GUI.RotateAroundPivot(-yaw, centre);
        if (NavBG != null) GUI.DrawTexture(new Rect(inposition.X, inposition.Y, Size, Size), NavBG);
        for (var i = 0; i < EnemyTag.Length; i++)
        {
            var tag = EnemyTag[i];
            if (string.IsNullOrEmpty(tag)) continue;
            game.Tags.Collect(tag, _found);
            DrawNav(_found, i < Navtexture.Length ? Navtexture[i] : null);
        }
        GUI.RotateAroundPivot(yaw, centre);
        if (NavCompass != null)
            GUI.DrawTexture(new Rect(centre.X - NavCompass.width / 2f, centre.Y - NavCompass.height / 2f, NavCompass.width, NavCompass.height), NavCompass);
        GUI.color = before;
        GUI.SetScale(Scoreboard.UiScale(canvas.width, canvas.height));
    }

    /// <summary>
    /// A player's radar parts: the radar itself (his own only runs it), the marker that shows him to the other team
    /// when he fires, and the bomb marker on the bomb he carries.
    /// </summary>
    public static void Attach(GameInstance game, GameObject player, PlayerWeapons? weapons, GameObject? carriedBomb)
    {
        var marker = game.CreateObject("FireMarker", player.transform);
        marker.tag = Tags.Null;
        var fire = marker.AddComponent<TagFire>();
        if (weapons != null) weapons.fireMarker = fire;
        if (carriedBomb != null) Marker(game, carriedBomb.transform, Tags.RadarBomb);
        player.AddComponent<RadarSystem>(r => Configure(r, game));
    }

    /// <summary>An empty object that puts its parent on the radars looking for <paramref name="tag"/>.</summary>
    public static GameObject Marker(GameInstance game, Transform parent, string tag)
    {
        var o = game.CreateObject("RadarMarker", parent);
        o.tag = tag;
        return o;
    }

    /// <summary>The radar every player carries: top left, where the chat draws the bare screen while he is dead.</summary>
    public static void Configure(RadarSystem r, GameInstance game)
    {
        var p = ChatPictures.Of(game);
        r.Size = 175f;
        r.PositionOffset = new Vector2(12.5f, 0f);
        r.PositionAlignment = Alignment.None;
        // 0.4 m a pixel: some 35 m around the player
        r.Scale = 0.4f;
        r.ScaleIndicator = 0.8f;
        r.MapRotation = true;
        r.NavBG = p.radar;
        r.NavCompass = p.arrow;
        r.EnemyTag = [Tags.SiteA, Tags.SiteB, "", "", Tags.RadarBombPlanted, ""];
        r.Navtexture = [p.siteA, p.siteB, p.enemy, p.mate, p.bombPlanted, p.bomb];
    }
}
