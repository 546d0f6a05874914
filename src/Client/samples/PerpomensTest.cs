using System.Numerics;
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>
/// The sprite test scene: plays the intro with the ship kept on the intro's slot 30002 while it plays, removes the
/// intro when it has ended, and adds falling stones on demand. The UI root's design size is the unit of distance.
/// </summary>
public sealed class PerpomensTest : Component
{
    public const string SceneName = "SpriteTestScene";
    public const int ShipSlot = 30002;
    public const int StonesPerTap = 10;

    public UiRoot? m_Root;
    public VESK_SPRITE_ANI? m_StartAni;
    public VESK_SPRITE_ANI? m_Ship;
    public VESK_SPRITE_ANI? m_Block;
    public Vector2 m_pos_ship;
    public Vector3 m_pos_new;

    private bool _leaving;

    protected override void Start()
    {
        var pan = m_Ship?.GetComponent<ZOOM_SCROLL>();
        if (pan != null && m_Root != null) pan.degrees = new Vector2(m_Root.manualWidth / 2, m_Root.manualHeight / 2);
    }

    // The intro follower acts after the pan's step, so while the intro plays the ship sits on its slot.
    protected override void LateUpdate()
    {
        if (m_StartAni != null && m_StartAni.IsAlive() && m_StartAni.m_isPause)
        {
            SceneObject.Destroy(m_StartAni.SceneObject);
            m_StartAni = null;
        }
        if (m_StartAni != null && m_Ship != null && m_StartAni.Get_SlotPos(ShipSlot, ref m_pos_ship))
        {
            var intro = m_StartAni.Transform.LocalPosition;
            m_pos_new = new Vector3(intro.X + m_pos_ship.X, intro.Y + m_pos_ship.Y, 0);
            m_Ship.Transform.LocalPosition = m_pos_new;
        }
    }

    protected override void Update()
    {
        if (_leaving || !STM.Is_PRESS_BACK(this)) return;
        _leaving = true;
        Tressvane.Engine.Scenes.Load(SceneMain.SceneName);
    }

    /// <summary>Ten more stones, each a copy of the template placed under the template's parent.</summary>
    public void AddStone()
    {
        if (m_Block == null) return;
        var template = m_Block.SceneObject;
        var parent = template.Parent;
        for (int i = 0; i < StonesPerTap; i++)
        {
            var copy = CopyStone(m_Block, parent);
            if (parent != null) copy.Transform.LocalScale = parent.Transform.LocalScale;
            copy.SetActive(true);
        }
    }

    /// <summary>A new stone made like the template: the same animation file, depth and root.</summary>
    private static SceneObject CopyStone(VESK_SPRITE_ANI template, SceneObject? parent)
    {
        var o = MenuArt.Node(parent, template.SceneObject.Name);
        o.SetActive(false);
        var ani = o.AddComponent<VESK_SPRITE_ANI>();
        ani.m_isNGUI = template.m_isNGUI;
        ani.m_isLoop = template.m_isLoop;
        ani.SetSprite(template.m_mesh_name);
        ani.SetDepth(template.m_depthNGUI);
        var stone = o.AddComponent<PerpomensTest_stone>();
        stone.m_Root = template.GetComponent<PerpomensTest_stone>()?.m_Root;
        return o;
    }
}

/// <summary>One stone: drops in at a random place near the top and falls by a fixed step per frame until it leaves the bottom.</summary>
public sealed class PerpomensTest_stone : Component
{
    public const int StoneAnimation = 40059;
    public const float m_moveSpeed_x = 1.0f, m_moveSpeed_y = 5.0f;

    public UiRoot? m_Root;
    public Vector3 m_moveSpeed;

    private int Width => m_Root?.manualWidth ?? 720;
    private int Height => m_Root?.manualHeight ?? 1280;

    protected override void Start() => DropIn();

    public void DropIn()
    {
        Transform.LocalPosition = new Vector3(Width * Rand.Range(-0.4f, 0.4f), Height * Rand.Range(0.6f, 0.7f), 0);
        m_moveSpeed = new Vector3(Rand.Range(-0.5f, 0.5f) * m_moveSpeed_x, Rand.Range(-1f, -0.1f) * m_moveSpeed_y, 0);
        GetComponent<VESK_SPRITE_ANI>()?.SetAnimation(StoneAnimation);
    }

    protected override void Update()
    {
        var p = Transform.LocalPosition + m_moveSpeed;
        Transform.LocalPosition = p;
        if (p.Y < -100 - Height / 2) DropIn();
    }
}

/// <summary>Pans its object away from its start towards the pointer, smoothed over time; at most <see cref="degrees"/> each way.</summary>
public sealed class ZOOM_SCROLL : Component
{
    public Vector2 degrees = Vector2.Zero;
    public float range = 1f;
    public Transform? mTrans;
    public Vector3 mStart;
    public Vector2 mRot = Vector2.Zero;

    protected override void Start()
    {
        mTrans = Transform;
        mStart = mTrans.LocalPosition;
    }

    protected override void Update()
    {
        if (mTrans == null) return;
        float t = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        // The pointer in screen pixels with y up, as the kit's event camera gives it.
        var pointer = Input.PointerPosition;
        var p = new Vector2(pointer.X, Screen.Height - pointer.Y);
        float w = Screen.Width * 0.5f, h = Screen.Height * 0.5f;
        if (range < 0.1f) range = 0.1f;
        var target = new Vector2(Math.Clamp((p.X - w) / w / range, -1f, 1f), Math.Clamp((p.Y - h) / h / range, -1f, 1f));
        mRot = Vector2.Lerp(mRot, target, t * 5f);
        mTrans.LocalPosition = mStart + new Vector3(mRot.X * degrees.X, mRot.Y * degrees.Y, 0);
    }
}

/// <summary>Builds the sprite test scene: the intro, the ship with its pan, the hidden stone template and the stone button.</summary>
public sealed class SpriteTestLayout : Component
{
    public PerpomensTest? Controller { get; private set; }

    protected override void Awake()
    {
        var (main, _) = SampleArt.Screen(SceneObject, "스프라이트 테스트", "gameplay_bg4");
        var root = SceneObject.GetComponent<UiRoot>()!;
        var ctrl = MenuArt.Node(main, "PerpomensTest").AddComponent<PerpomensTest>();
        Controller = ctrl;
        ctrl.m_Root = root;

        var stones = MenuArt.Node(main, "Stones");
        var block = MenuArt.Animation(stones, "Stone", "perpomens", PerpomensTest_stone.StoneAnimation, 4, 0, 0, loop: true);
        block.SceneObject.SetActive(false);
        block.AddComponent<PerpomensTest_stone>().m_Root = root;
        ctrl.m_Block = block;

        ctrl.m_StartAni = MenuArt.Animation(main, "Intro", "perpomens", 40001, 3, 0, 0, loop: false);
        var ship = MenuArt.Animation(main, "Ship", "perpomens", 40002, 6, 0, -200, loop: true);
        ship.AddComponent<ZOOM_SCROLL>();
        ctrl.m_Ship = ship;

        MenuArt.Button(main, "Btn_AddStone", "button_orange", 300, 100, 8, 0, -540, ctrl, nameof(PerpomensTest.AddStone), "돌 추가", 40);
    }
}
