/*
 * Assembles a playable run in code, either through the callback that Register stores under the
 * scene's name or through GameSceneBoot when the scene file loads. Build goes from the passive
 * parts (sprite table, sounds, camera, background, map, HUD, popup root) to the player and last
 * the GameManager, because each later part takes references to earlier ones. Player and manager
 * stay inactive until their fields are set; the player is then activated first and the manager
 * after it. Nothing is kept in static fields here: each call to Build makes a fresh set of objects
 * and hands back the main ones in Parts.
 */
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>Builds the game scene "02_GameScene": camera, scenery, map, player, HUD, popups and the run controller.</summary>
public static class GameScene
{
    public const string Name = "02_GameScene";
    public const string ClickParticlePath = "templates/game/ClickParticle";
    public const string JewelParticlePath = "templates/game/JewelParticle";

    /// <summary>
    /// The lambda delays the work: Build runs when the scene system invokes it, not at
    /// registration. This route does not call GameWiring.UseClientServices as GameSceneBoot does,
    /// so a caller that needs those services wires them beforehand.
    /// </summary>
    public static void Register() => Tressvane.Engine.Scenes.Register(Name, () => Build());

    /// <summary>The objects of one visit; tests and tools reach the parts through it.</summary>
    public sealed class Parts
    {
        public required GameManager Manager;
        public required Player Player;
        public required MapGenerator Map;
        public required GameHud Hud;
        public required Camera Camera;
        /// <summary>
        /// The same transform the manager gets as _popupParent, so a popup found under it belongs
        /// to this visit.
        /// </summary>
        public required Transform PopupParent;
    }

    public static Parts Build()
    {
        var gd = GameData.Instance;
        Time.TargetFrameRate = 50;

        var table = new SceneObject("WorldClass");
        // C# evaluates the target first, so the WorldClass component is added before the sprites
        // are built, and code that runs during the add cannot see _sprite filled yet.
        table.AddComponent<WorldClass>()._sprite = GameSprites.Build();
        table.AddComponent<GameSoundManager>();

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(0, 8, 2);
        // A quarter turn about X makes the camera look straight down on the track; the background
        // images and the fever glow get the same turn so that they lie flat beneath it.
        camObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 72;
        cam.FarClip = 60;
        cam.ClearColor = Color.FromRgb(46, 38, 70);

        var bgRoot = new SceneObject("BackGround");
        var pieces = new List<Transform>();
        var fallback = BackgroundStandIn();
        // Three strips lie one MAX_MAP_SIZE apart along z, at 3, MAX_MAP_SIZE + 3 and 2 *
        // MAX_MAP_SIZE + 3, each with three images side by side at -1, 0 and 1 map sizes. At y -5
        // they are 13 units below the camera, well within its far clip of 60. The manager receives
        // the strips' transforms in this order.
        for (int i = 0; i < 3; i++)
        {
            var piece = new SceneObject("BG_" + i);
            piece.SetParent(bgRoot, false);
            piece.Transform.Position = new Vector3(0, -5, GameManager.MAX_MAP_SIZE * i + 3);
            for (int c = -1; c <= 1; c++)
            {
                var part = new SceneObject("Img_" + (c + 1));
                part.SetParent(piece, false);
                part.Transform.LocalPosition = new Vector3(c * GameManager.MAX_MAP_SIZE, 0, 0);
                part.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                var sr = part.AddComponent<SpriteRenderer>();
                sr.Sprite = fallback;
                sr.SortingOrder = -10;
            }
            pieces.Add(piece.Transform);
        }

        var mapObj = new SceneObject("Map");
        var map = mapObj.AddComponent<MapGenerator>();
        map._mapTr = mapObj.Transform;
        map._setFerverItemCnt = 2;
        foreach (var path in BlockCatalog.TemplatePaths())
        {
            var t = Templates.Load(path);
            // A template that does not load is skipped instead of stored as null, so positions in
            // _blockList can differ from those in the catalog: if the second of three paths fails,
            // the third block sits at index 1.
            if (t != null) map._blockList.Add(t);
        }

        var hud = GameHud.Build();
        var popupRoot = GameUi.Root("UI Root (Popup)", 20);
        GameUi.Panel(popupRoot.SceneObject, 10);

        var player = BuildPlayer(cam, hud);
        var ambient = new SceneObject("WorldParticle");
        ambient.Transform.Position = new Vector3(2, 1.5f, 10);
        var aps = ambient.AddComponent<ParticleSystem>();
        // Six particles a second, each living 2.5 seconds, keep about 15 in the air; raising
        // either number raises that count in proportion.
        aps.Loop = true; aps.EmissionRate = 6; aps.BurstCount = 0; aps.StartLifetime = 2.5f; aps.StartSpeed = 0.6f; aps.StartSize = 0.08f; aps.EndSize = 0.02f;
        aps.StartColor = new Color(1, 1, 0.8f, 0.8f); aps.EndColor = new Color(1, 1, 1, 0); aps.Gravity = new Vector3(0, 0.2f, 0); aps.Spread = 6;

        var music = new SceneObject("SoundBG");
        var src = music.AddComponent<AudioSource>();
        // The music has its own source outside GameSoundManager's pool, so the effects option does
        // not touch it. The on/off option for music is not read here; the object goes to the
        // manager as _soundBG.
        src.Clip = Assets.LoadAudio(GameSoundManager.Paths.Music, warn: false);
        src.Loop = true;
        src.Volume = 0.6f;
        src.PlayOnAwake = true;

        var gmObj = new SceneObject("GameManager");
        // Deactivated before the component is added, so the controller is not active while the
        // fields below are still empty. Any new reference it needs has to be assigned before the
        // SetActive(true) at the end.
        gmObj.SetActive(false);
        var gm = gmObj.AddComponent<GameManager>();
        gm._addFeverGaugePoint = 20;
        gm._mapG = map;
        gm._player = player;
        gm._backGround = pieces;
        gm._popupParent = popupRoot.Transform;
        gm._worldAParticle = ambient.Transform;
        // Despite its name, this field takes the whole GameHud, not a single image.
        gm._scoreWorldJewelImg = hud;
        gm._soundBG = music;
        player.SceneObject.SetActive(true);
        gmObj.SetActive(true);
        return new Parts { Manager = gm, Player = player, Map = map, Hud = hud, Camera = cam, PopupParent = popupRoot.Transform };
    }

    private static Player BuildPlayer(Camera cam, GameHud hud)
    {
        var o = new SceneObject("Player");
        // Stays inactive for the whole of this method; Build activates it once the manager holds
        // its reference.
        o.SetActive(false);
        o.Transform.LocalPosition = Player.StartPosition;
        var body = o.AddComponent<Rigidbody>();
        // Physics may only move the body along y and turn it about y. Movement along the track
        // therefore cannot come from forces on x or z.
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.8f, 0.3f);

        var pivot = new SceneObject("Character");
        pivot.SetParent(o, false);
        var ani = new SceneObject("Ani_Character");
        ani.SetParent(pivot, false);
        ani.AddComponent<CharacterView>();
        var dead = new SceneObject("Sprite_GameOver");
        dead.SetParent(pivot, false);
        // Squashes the box below, 0.2 high, to 0.06 units, which leaves a flat slab for the
        // game-over look. It hangs on the same pivot as the animated character and starts hidden.
        dead.Transform.LocalScale = new Vector3(1, 0.3f, 1);
        dead.AddComponent<MeshFilter>().Mesh = Mesh.Box(new Vector3(0.55f, 0.2f, 0.55f), new Color32(150, 150, 170, 255), new Color32(90, 90, 110, 255), new Color32(90, 90, 110, 255));
        dead.AddComponent<MeshRenderer>().Material = new Material("Unlit/Opaque") { RenderQueue = 2000, AlphaBlend = false };
        dead.SetActive(false);

        var fever = new SceneObject("FeverParticle");
        fever.SetParent(o, false);
        var fps = fever.AddComponent<ParticleSystem>();
        // Bright sparks that rise off the runner and a gold glow beneath it: the fever reads as a reward.
        fps.Loop = true; fps.EmissionRate = 70; fps.BurstCount = 0; fps.StartLifetime = 0.6f; fps.StartSpeed = 1.8f; fps.StartSize = 0.2f; fps.EndSize = 0.03f;
        fps.StartColor = new Color(1, 0.95f, 0.6f, 1); fps.EndColor = new Color(1, 0.75f, 0.2f, 0); fps.Gravity = new Vector3(0, 1.2f, 0);
        fever.SetActive(false);
        var glow = new SceneObject("FeverBottomBackGround");
        glow.SetParent(o, false);
        glow.Transform.LocalPosition = new Vector3(0, -0.38f, 0);
        glow.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var gsr = glow.AddComponent<SpriteRenderer>();
        gsr.Sprite = FeverGlow();
        gsr.Color = new Color(1, 0.92f, 0.45f, 0.95f);
        // The glow lies at the runner's feet, which the tiles' tops hide from the camera: like the runner it draws
        // over the track, just beneath the runner.
        gsr.SortingOrder = 19;
        gsr.IgnoreDepth = true;
        glow.SetActive(false);

        var p = o.AddComponent<Player>();
        p._camera = cam;
        p._hud = hud;
        p._characterPivot = pivot.Transform;
        // Found through the child built above, so CharacterView has to be on "Ani_Character"
        // before this line.
        p._characterAni = ani.GetComponent<CharacterView>();
        p._feverParticle = fever;
        p._feverBottomBackGround = glow;
        p._clickParticle = Templates.Load(ClickParticlePath);
        p._jewelParticle = Templates.Load(JewelParticlePath);
        return p;
    }

    /// <summary>A round glow, white at the centre and fading out, 2.6 units across: a halo that shows well beyond the runner.</summary>
    private static Sprite FeverGlow()
    {
        const int S = 64;
        var t = new Texture(S, S, "fever_glow");
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Pixel centres are mapped to -1..1 on both axes, and d is the distance from the
                // middle. Pixel (32, 32) gives about 0.016 on each axis, d 0.022 and alpha 249; a
                // corner has d 1.39, which the clamp turns into alpha 0, so the square texture
                // shows as a disc.
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1, d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * a)));
            }
        t.Apply();
        var s = Sprite.Whole(t);
        // The sprite is built again from the first one's values in order to set the scale: 64
        // pixels at 64 / 2.6 pixels per unit come out 2.6 units wide.
        return new Sprite(s.Name, t, s.Rect, s.Pivot, s.Border) { PixelsPerUnit = S / 2.6f };
    }

    private static Sprite BackgroundStandIn()
    {
        const int S = 64;
        var t = new Texture(S, S, "bg_standin");
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Squares of 16 pixels give four per side. As four is even, the pattern carries on
                // unbroken where two images meet; an odd number would put equal squares next to
                // each other at the seam.
                bool check = ((x / 16) + (y / 16)) % 2 == 0;
                byte b = (byte)(check ? 78 : 70);
                t.SetPixel(x, y, new Color32((byte)(b - 20), (byte)(b - 28), b, 255));
            }
        t.Apply();
        var s = Sprite.Whole(t);
        // The scale follows MAX_MAP_SIZE, the same constant that spaces the images in Build, so
        // the two have to change together.
        return new Sprite(s.Name, t, s.Rect, s.Pivot, s.Border) { PixelsPerUnit = S / GameManager.MAX_MAP_SIZE };
    }
}

/// <summary>The object of the scene file "scenes/02_GameScene": it builds the game scene when the file is loaded.</summary>
public sealed class GameSceneBoot : Component
{
    protected override void Awake()
    {
        // Services are wired first because Build already reads GameData and loads assets, and
        // objects become active before it returns.
        GameWiring.UseClientServices();
        GameScene.Build();
    }
}
