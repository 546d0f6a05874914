/*
 * Turns a sprite build file into a mesh, frame by frame. Rendering compares the requested file,
 * mode and animation with the ones last applied, loads or selects on a difference, builds the
 * frame through GetList_Render and only then advances m_dt. For each layer, FindSpan interpolates
 * between two ticks into that layer's scratch tick, and AddLayer turns the result into vertices,
 * colours and, when needed, texture coordinates and triangles. Triangles are kept between frames
 * until m_isMeshReset asks for a full build, so each image layer has to keep its place and vertex
 * count from one frame to the next.
 */
using System.Numerics;
using Tressvane.Engine;
using static Tressvane.Client.Toolkit.Sprite.VESK_SPRITE_DATA;

namespace Tressvane.Client.Toolkit.Sprite;

/// <summary>
/// Plays the animations of one sprite-animation build file. Every frame it builds a textured, vertex-coloured
/// mesh of the current frame (one quad per image layer, two for a twisted one) and then advances its time.
/// In world mode its own mesh renderer draws the mesh; in UI-kit mode the <see cref="VESK_UIKIT"/> widget on
/// the same object draws it at the widget's place in the panel order.
/// </summary>
public sealed class VESK_SPRITE_ANI : Component
{
    public const string MissingFileLog = "Quorvel 바이너리 빌드 파일이 없음 : ";
    /// <summary>The alpha-blended shader that every player's material uses.</summary>
    public const string ShaderName = "Particles/Alpha Blended";

    /// <summary>
    /// A layer's module index tells its kind: 10000 to 19999 is an image, 20000 to 29999 an event
    /// and 30000 to 39999 a slot. Each upper bound is exclusive.
    /// </summary>
    public const int IMAGE_ID_MIN = 10000, EVENT_ID_MIN = 20000, SLOT_ID_MIN = 30000, SLOT_ID_END = 40000;

    public VESK_SPRITE_DATA? m_ResData;
    public Texture? m_ResTexture;
    /// <summary>
    /// The plain field is the request and the _back field the value last applied; Rendering acts on
    /// a difference, so writing m_visual_id or m_visual_name directly also switches the animation
    /// at the next frame.
    /// </summary>
    public int m_visual_id, m_visual_id_back;
    public string m_visual_name = "", m_visual_name_back = "";
    public bool m_isNextAuto;
    public bool m_isAutoUpdate = true;
    public bool m_isLoop = true;
    public bool m_isPause;
    public int m_next_visual_id;
    public string m_next_visual_name = "";
    public Color m_Color = Color.White;
    public Color m_Color_Ngui = Color.White;
    public bool m_isNGUI_back, m_isNGUI;
    public int m_depthNGUI;
    public float m_dt;
    /// <summary>
    /// Asks the next build to rewrite triangles, texture coordinates and normals as well as
    /// positions and colours; it is cleared once that build has reached the mesh.
    /// </summary>
    public bool m_isMeshReset = true;
    public bool m_isTextureReset = true;
    public string m_mesh_name = "", m_mesh_name_back = "";
    public ANIMATION? m_nowAnimation;
    public readonly List<int> aniIds = new();
    public readonly List<string> aniNames = new();
    /// <summary>
    /// Holds layer indexes, not module ids; the same index reads both LAYER_ARRAY and _rateTicks.
    /// The list is refilled by each completed build.
    /// </summary>
    public readonly List<int> m_NowSlots = new();
    public readonly List<int> m_NowEvents = new();
    public string m_path_spb = "", m_path_png = "";
    public readonly Dictionary<int, int> m_Replace_Module = new();

    // The mesh of the frame being built; the arrays grow once and are reused every frame.
    private Vector3[] _vertices = new Vector3[64];
    private Vector2[] _uv = new Vector2[64];
    private Color32[] _colors = new Color32[64];
    private int[] _triangles = new int[96];
    /// <summary>
    /// The vertex, colour and texture coordinate counts restart with each build, the triangle count
    /// only on a reset, because the kept triangles are handed to the mesh again.
    /// </summary>
    private int _vertexCount, _uvCount, _colorCount, _triangleCount;
    private readonly SxMatrix __matrix = new();
    // Each player interpolates into ticks of its own, so two players of one file never read each other's frame.
    private TICK[] _rateTicks = Array.Empty<TICK>();
    private MeshRenderer? _renderer;
    private MeshFilter? _filter;
    private Mesh? _mesh;
    private bool _textureMissingLogged;

    /// <summary>Vertex count of the mesh of the last frame built (also what the widget bridge draws).</summary>
    public int VertexCount => _vertexCount;
    /// <summary>
    /// These spans look into the reused arrays, so their content holds only until the next build,
    /// and an array that grows leaves an older span on the old one.
    /// </summary>
    internal ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<Vector2> Uvs => _uv.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _triangleCount);
    /// <summary>The mesh built last (none before the first build).</summary>
    public Mesh? Mesh => _mesh;

    protected override void Awake()
    {
        m_isNGUI_back = m_isNGUI;
        // The mode is settled before the first build, so the widget exists and the renderer's
        // state is set when Rendering first draws.
        SetNgui(m_isNGUI);
        Rendering(true);
    }

    protected override void Update() => Rendering(true);

    // ---- operations ----

    public void SetSprite(string path)
    {
        m_mesh_name = path;
        LoadSprite(path);
    }

    public void SetAnimation(int id)
    {
        m_isPause = false;
        m_dt = 0;
        m_visual_id = id;
        // Asking again for the current animation restarts it: the mesh is rebuilt from frame 0.
        Rendering(false);
    }

    /// <summary>
    /// A name the file lacks selects its first animation, and Select writes that animation's name
    /// and id back, so the getters then answer what really plays.
    /// </summary>
    public void SetAnimation(string name)
    {
        m_isPause = false;
        m_dt = 0;
        m_visual_name = name;
        Rendering(false);
    }

    public void Init()
    {
        m_isPause = false;
        m_dt = 0;
    }

    /// <summary>
    /// Has an effect only while m_isNextAuto is set. Update switches by id, so the overload that
    /// takes a name needs the data loaded to find the id.
    /// </summary>
    public void SetNextAnimation(int id)
    {
        m_next_visual_id = id;
        if (m_ResData != null && m_ResData.animations_id.TryGetValue(id, out var a)) m_next_visual_name = a.DESC;
    }

    public void SetNextAnimation(string name)
    {
        m_next_visual_name = name;
        if (m_ResData != null && m_ResData.animations_name.TryGetValue(name, out var a)) m_next_visual_id = a.ID;
    }

    public int GetAnimationID() => m_visual_id;
    public string GetAnimationName() => m_visual_name;
    public int GetNextAnimationID() => m_next_visual_id;
    public string GetNextAnimationName() => m_next_visual_name;
    public List<int> Get_AniIDs() => aniIds;
    public List<string> Get_AniNAMEs() => aniNames;
    public bool IsEmpty() => m_ResData == null;
    public Texture? GetTexture() => m_ResTexture;
    public int GetFps() => m_nowAnimation?.FPS ?? 0;
    public int GetFrameNum() => (int)(GetFps() * m_dt);

    public void SetFrame(float frame)
    {
        int fps = GetFps();
        // Frame 30 at 15 FPS gives 2 seconds. The value is not wrapped here; GetList_Render takes
        // the remainder when it draws.
        m_dt = fps == 0 ? 0 : frame / fps;
    }

    /// <summary>Sets the play position in seconds, wrapped into the animation's length.</summary>
    public bool SetTime(float t)
    {
        if (m_nowAnimation == null) return true;
        float length = Length(m_nowAnimation);
        if (length <= 0) { m_dt = 0; return true; }
        // The remainder keeps the sign of t, so a negative time needs the length added: with a
        // length of 2, -0.5 becomes 1.5.
        float r = t % length;
        m_dt = r < 0 ? r + length : r;
        return true;
    }

    public float GetTime() => m_dt;

    public void SetDepth(int depth)
    {
        // The depth is remembered even without a widget, so one that SetNgui adds later starts
        // with it.
        m_depthNGUI = depth;
        var bridge = GetComponent<VESK_UIKIT>();
        if (bridge != null) bridge.depth = depth;
    }

    public List<string>? GetScript_List() => m_ResData == null ? null : new List<string>(m_ResData.script_name.Keys);

    public string? GetScript(string key) => m_ResData != null && m_ResData.script_name.TryGetValue(key, out var v) ? v : null;

    /// <summary>The position (mesh units) of the first slot layer with that id shown in the current frame.</summary>
    public bool Get_SlotPos(int _slot_id, ref Vector2 _Pos)
    {
        var anim = m_nowAnimation;
        if (anim == null) return false;
        // Relies on the last build: the scratch tick of a listed slot holds its interpolated
        // position. When no slot matches, _Pos is left as the caller set it.
        foreach (int i in m_NowSlots)
        {
            if (anim.LAYER_ARRAY[i].MODULE_INDEX != _slot_id) continue;
            _Pos = _rateTicks[i].POS;
            return true;
        }
        return false;
    }

    public List<Vector2> Get_SlotPos(int _slot_id)
    {
        var list = new List<Vector2>();
        var anim = m_nowAnimation;
        if (anim == null) return list;
        foreach (int i in m_NowSlots)
            if (anim.LAYER_ARRAY[i].MODULE_INDEX == _slot_id) list.Add(_rateTicks[i].POS);
        return list;
    }

    // ---- the frame ----

    /// <summary>Applies requested changes, draws the current frame, then (when asked) advances the time.</summary>
    public void Rendering(bool isDelta)
    {
        // The file comes first because the animation is looked up in its data.
        if (m_mesh_name != m_mesh_name_back) LoadSprite(m_mesh_name);
        if (m_isNGUI != m_isNGUI_back) SetNgui(m_isNGUI);
        // Select updates the applied name and id together, so when both were changed the name wins
        // and the id test below finds no difference.
        if (m_visual_name != m_visual_name_back) SetVisual(m_visual_name);
        if (m_visual_id != m_visual_id_back) SetVisualID(m_visual_id);
        if (m_ResData == null) return;
        // Drawing comes before advancing, so a newly started animation shows time 0 before it
        // moves.
        GetList_Render(this);
        if (isDelta && m_isAutoUpdate && !m_isPause) Update(Time.DeltaTime);
    }

    /// <summary>Advances the time; false when the animation stood still, ended, or switched in this step.</summary>
    public bool Update(float dt)
    {
        var anim = m_nowAnimation;
        if (m_isPause || anim == null) return false;
        if (anim.FPS == 0) return true;
        float length = Length(anim);
        // An animation without frames shows frame 0 and never ends (a remainder by 0 would make the time NaN).
        if (length <= 0) { m_dt = 0; return true; }
        // True only in the step that crosses the end. With 30 frames at 15 FPS the length is 2
        // seconds; from 1.95 a step of 0.1 crosses it, and a looping animation goes on at 0.05.
        if (m_dt < length && length <= m_dt + dt)
        {
            if (m_isNextAuto)
            {
                if (aniIds.Contains(m_next_visual_id)) SetAnimation(m_next_visual_id);
                // The switch happens once. SetAnimation redraws with Rendering(false), which does
                // not advance, so it cannot come back into this method. If the next id is not in
                // the file, the current animation carries on and meets its end again in the next
                // step.
                m_isNextAuto = false;
                return false;
            }
            if (!m_isLoop)
            {
                // The time stays just before the end, so the last frame remains visible instead of
                // wrapping to frame 0. UIKIT_MYSET reads this flag to hide the object.
                m_isPause = true;
                return false;
            }
        }
        m_dt = (m_dt + dt) % length;
        return true;
    }

    private static float Length(ANIMATION a) => a.FPS == 0 ? 0 : a.MAX_FRAME / (float)a.FPS;

    private void LoadSprite(string path)
    {
        // The file is loaded only when its name differs from the applied one; Select clears the
        // applied name first to force another try.
        if (m_mesh_name_back == m_mesh_name) return;
        m_isPause = false;
        m_dt = 0;
        if (string.IsNullOrEmpty(path)) return;

        _filter ??= GetComponent<MeshFilter>();
        if (_filter != null) _filter.Mesh = null;
        _mesh = null;
        _renderer ??= GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        m_nowAnimation = null;
        aniIds.Clear();
        aniNames.Clear();
        m_ResTexture = null;
        _textureMissingLogged = false;

        m_ResData = VESK_STM.I.GetResource_Sprite(this, path);
        // In UI-kit mode the player takes a material for itself; in world mode the material is
        // stored in the data, so players holding the same data object share it.
        if (m_isNGUI) _renderer.Material = Material.FromShader(ShaderName);
        else if (m_ResData != null) _renderer.Material = m_ResData.m_material ??= Material.FromShader(ShaderName);

        if (m_ResData == null)
        {
            Log.Error(MissingFileLog + path);
        }
        else
        {
            // The picture is looked for beside the build file: "ui/box" gives the folder "ui/",
            // and a path without a slash gives none.
            int slash = path.LastIndexOf('/');
            var folder = slash < 0 ? "" : path[..(slash + 1)];
            m_ResTexture = VESK_STM.I.GetResource_Texture(this, folder + m_ResData.img_Name);
            m_isTextureReset = true;
            aniIds.AddRange(m_ResData.animations_id.Keys);
            aniNames.AddRange(m_ResData.animations_name.Keys);
            // A requested name goes before an id, and id 0 counts as no request and takes the
            // first animation.
            if (m_visual_name.Length == 0) SetVisualID(m_visual_id == 0 && aniIds.Count > 0 ? aniIds[0] : m_visual_id);
            else SetVisual(m_visual_name);
        }
        // Set after a failed load too, which keeps Rendering from trying the missing file and
        // logging it again each frame.
        m_mesh_name_back = m_mesh_name;
    }

    private bool SetVisual(string name) => Select(name, 0, byName: true);
    private bool SetVisualID(int id) => Select(null, id, byName: false);

    /// <summary>
    /// Makes an animation current, falling back to the first one when the name or id is unknown.
    /// Answers false only when there is no data or the file has no animations.
    /// </summary>
    private bool Select(string? name, int id, bool byName)
    {
        if (m_ResData == null)
        {
            m_mesh_name_back = "";
            LoadSprite(m_mesh_name);
            if (m_ResData == null)
            {
                // Remember the request as applied: a missing file is reported once, not every frame.
                m_visual_name_back = m_visual_name;
                m_visual_id_back = m_visual_id;
                return false;
            }
        }
        var data = m_ResData;
        ANIMATION? anim = null;
        if (byName) { if (!data.animations_name.TryGetValue(name!, out anim) && aniNames.Count > 0) anim = data.animations_name[aniNames[0]]; }
        else if (!data.animations_id.TryGetValue(id, out anim) && aniIds.Count > 0) anim = data.animations_id[aniIds[0]];
        if (anim == null)
        {
            m_visual_name_back = m_visual_name;
            m_visual_id_back = m_visual_id;
            return false;
        }
        m_nowAnimation = anim;
        m_visual_name = m_visual_name_back = anim.DESC;
        m_visual_id = m_visual_id_back = anim.ID;
        // One scratch tick per layer. The array only grows, and new places are filled at once
        // because the build writes into them without a null test.
        if (_rateTicks.Length < anim.LAYER_ARRAY.Count)
        {
            int old = _rateTicks.Length;
            Array.Resize(ref _rateTicks, anim.LAYER_ARRAY.Count);
            for (int i = old; i < _rateTicks.Length; i++) _rateTicks[i] = new TICK();
        }
        // Another animation may have other layers, so the kept triangles and texture coordinates
        // no longer fit.
        m_isMeshReset = true;
        return true;
    }

    /// <summary>Switches between world mode and UI-kit mode.</summary>
    public void SetNgui(bool isNgui)
    {
        var bridge = GetComponent<VESK_UIKIT>();
        _renderer ??= GetComponent<MeshRenderer>();
        if (isNgui)
        {
            if (bridge != null)
            {
                if (bridge.Enabled) { bridge.Enabled = false; bridge.Enabled = true; }
            }
            else
            {
                bridge = AddComponent<VESK_UIKIT>();
                bridge.depth = m_depthNGUI;
            }
            if (_renderer != null) _renderer.Material = Material.FromShader(ShaderName);
        }
        else if (bridge != null)
        {
            Destroy(bridge);
            if (_renderer != null && m_ResData != null) _renderer.Material = m_ResData.m_material ??= Material.FromShader(ShaderName);
        }
        m_isNGUI = m_isNGUI_back = isNgui;
        // The widget draws the mesh inside its panel; the world must not draw it a second time.
        if (_renderer != null) _renderer.Enabled = !isNgui;
    }

    public void GetList_Render(Component target) => GetList_Render(target, GetFps() * m_dt);
    public void GetList_Render(Component target, int frame) => GetList_Render(target, (float)frame);

    /// <summary>Builds the mesh of a frame value (whole frames are on ticks; the value may be fractional).</summary>
    public void GetList_Render(Component target, float frame)
    {
        var data = m_ResData;
        if (data == null) return;
        // The material is read from the renderer even in UI-kit mode, where the renderer itself is
        // disabled; without one nothing is built.
        var renderer = target.GetComponent<MeshRenderer>();
        var material = renderer?.Material;
        if (material == null) return;
        // The second test catches a material that SetNgui has swapped in and that has no texture
        // yet.
        if (m_isTextureReset || !material.HasTexture)
        {
            material.MainTexture = m_ResTexture;
            m_isTextureReset = false;
        }
        var anim = m_nowAnimation;
        if (anim == null) return;
        if (!material.HasTexture)
        {
            // Without its picture the sprite would be drawn as white boxes: draw nothing until it exists.
            if (!_textureMissingLogged)
            {
                _textureMissingLogged = true;
                Log.Error($"sprite texture 'quorvel/{m_path_png}' of '{m_mesh_name}' is missing");
            }
            _vertexCount = 0;
            _mesh?.Clear();
            // The mesh was emptied, so the first build after the texture appears has to write
            // everything again.
            m_isMeshReset = true;
            return;
        }

        // With 30 frames, a value of 31.5 draws frame 1.5, and exactly 30 draws frame 0.
        float f = anim.MAX_FRAME == 0 ? 0 : frame % anim.MAX_FRAME;
        int fi = (int)FLOAT(f);
        bool reset = m_isMeshReset;
        // Texture coordinates change from frame to frame only when layers swap modules, so other
        // animations write them on a reset alone.
        bool writeUv = reset || anim.IS_FRAME_ANI;
        _vertexCount = _colorCount = _uvCount = 0;
        if (reset) _triangleCount = 0;
        m_NowSlots.Clear();
        m_NowEvents.Clear();

        var layers = anim.LAYER_ARRAY;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var rate = _rateTicks[i];
            // FindSpan writes nothing when no span holds the frame; without this reset the layer
            // would keep the values of the frame before.
            rate.SetInit();
            int id = layer.MODULE_INDEX;
            MODULE? module = null;
            bool image = id >= IMAGE_ID_MIN && id < EVENT_ID_MIN;
            if (image)
            {
                if (m_Replace_Module.TryGetValue(id, out var replaced)) id = replaced;
                if (!data.module_list.TryGetValue(id, out module))
                {
                    // Logged only on a reset build, so a missing module does not fill the log at
                    // each frame.
                    if (reset) Log.Error($"sprite build file 'quorvel/{m_path_spb}': animation {anim.ID} layer {i} names module {id}, which the file lacks");
                    continue;
                }
            }
            FindSpan(layer.TICK_ARRAY, f, rate, image, ref module, id, fi);

            if (!image)
            {
                // Event and slot layers add no geometry; their index is listed only while a span
                // holds the current frame.
                if (!rate.isEmpty)
                {
                    if (id >= EVENT_ID_MIN && id < SLOT_ID_MIN) m_NowEvents.Add(i);
                    else if (id >= SLOT_ID_MIN && id < SLOT_ID_END) m_NowSlots.Add(i);
                }
                continue;
            }
            // A hidden image layer is added as well. Leaving it out would shift the vertices of
            // the layers behind it away from the kept triangles.
            AddLayer(layer.IS_TWIST, rate, module!, data, reset, writeUv);
        }

        _filter ??= target.GetComponent<MeshFilter>() ?? target.AddComponent<MeshFilter>();
        _mesh = _filter.Mesh ?? new Mesh();
        if (reset) _mesh.Clear();
        _mesh.Set(_vertices, _colors, writeUv ? _uv : null, _triangles, _vertexCount, _triangleCount);
        if (reset)
        {
            _mesh.Name = "Plane";
            _mesh.RecalculateNormals();
            _filter.Mesh = _mesh;
            m_isMeshReset = false;
        }
        if (m_isNGUI) GetComponent<VESK_UIKIT>()?.MarkAsChanged();
    }

    /// <summary>Finds the span [A, B) holding the frame and interpolates it into the scratch tick.</summary>
    private void FindSpan(List<TICK> ticks, float f, TICK rate, bool image, ref MODULE? module, int id, int fi)
    {
        // The ticks have to be in ascending frame order, since the search stops at the first one
        // later than f. With ticks at 0, 10 and 20 and f = 12, the span from 0 is passed over and
        // the one from 10 to 20 is used.
        for (int j = 0; j < ticks.Count; j++)
        {
            var a = ticks[j];
            if (a.FRAME > f) return;
            // A tick that is not linked to the next, or is the last, opens no span, so the layer
            // is hidden from there until a later linked tick.
            if (!a.LINKNEXT || j + 1 >= ticks.Count) continue;
            var b = ticks[j + 1];
            // Skipping spans of no length also keeps MiddleTick from dividing by zero.
            if (b.FRAME <= a.FRAME || b.FRAME <= f) continue;
            MiddleTick(rate, a, b, f);
            // The frame count starts at the span's first tick, so a frame animation begins anew
            // with each span.
            if (image && module != null) Check_FrameAni(ref module, rate, id, fi - a.FRAME);
            return;
        }
    }

    private void AddLayer(bool twisted, TICK tick, MODULE module, VESK_SPRITE_DATA data, bool reset, bool writeUv)
    {
        int n = twisted ? 8 : 4;
        Ensure(n);
        if (tick.isEmpty)
        {
            // A hidden layer shrinks to a point with transparent colour. On a reset it keeps a
            // tiny size, because normals are calculated in that build and a triangle without area
            // has no direction.
            float t = reset ? 0.001f : 0f;
            if (!twisted)
            {
                Put(new Vector3(0, t, 0)); Put(new Vector3(t, t, 0)); Put(new Vector3(0, 0, 0)); Put(new Vector3(t, 0, 0));
            }
            else
            {
                Put(new Vector3(-t, -t, 0)); Put(new Vector3(-t, t, 0)); Put(new Vector3(0, 0, 0)); Put(new Vector3(t, t, 0));
                Put(new Vector3(-t, -t, 0)); Put(new Vector3(0, 0, 0)); Put(new Vector3(t, -t, 0)); Put(new Vector3(t, t, 0));
            }
        }
        else
        {
            __matrix.SetMatrix(tick.SCALE.X, tick.SCALE.Y, tick.ROT, tick.FLIP_X, tick.FLIP_Y);
            float w = module.R - module.L, h = module.B - module.T;
            // CX and CY are the pivot measured from the module's top left corner, with y running
            // upwards in the mesh. A 40 by 20 module with pivot (20, 10) runs from (-20, 10) at
            // the top left to (20, -10) at the bottom right. Twist offsets are added before the
            // matrix, so they flip, scale and rotate with the layer.
            float cx = module.CX, cy = module.CY;
            Vector2 lt = twisted ? tick.LT : default, rt = twisted ? tick.RT : default, lb = twisted ? tick.LB : default, rb = twisted ? tick.RB : default;
            var pLT = __matrix.Translate(tick.POS, new Vector3(-cx + lt.X, cy + lt.Y, 0));
            var pRT = __matrix.Translate(tick.POS, new Vector3(w - cx + rt.X, cy + rt.Y, 0));
            var pLB = __matrix.Translate(tick.POS, new Vector3(-cx + lb.X, cy - h + lb.Y, 0));
            var pRB = __matrix.Translate(tick.POS, new Vector3(w - cx + rb.X, cy - h + rb.Y, 0));
            if (!twisted)
            {
                Put(pLT); Put(pRT); Put(pLB); Put(pRB);
            }
            else
            {
                // A twisted layer is four triangles around its centre, stored as two quads; the
                // left bottom corner, the right top corner and the centre appear in both.
                var c = (pLT + pRT + pLB + pRB) / 4f;
                Put(pLB); Put(pLT); Put(c); Put(pRT); Put(pLB); Put(c); Put(pRB); Put(pRT);
            }
        }

        var color = tick.isEmpty ? default : Tint(tick.COLOR);
        for (int k = 0; k < n; k++) _colors[_colorCount++] = color;

        if (writeUv)
        {
            // The engine's textures have v running downwards, so a row T of the picture is v = T / H.
            float W = data.img_Width, H = data.img_Height;
            var uLT = new Vector2(module.L / W, module.T / H);
            var uRT = new Vector2(module.R / W, module.T / H);
            var uLB = new Vector2(module.L / W, module.B / H);
            var uRB = new Vector2(module.R / W, module.B / H);
            if (!twisted)
            {
                PutUv(uLT); PutUv(uRT); PutUv(uLB); PutUv(uRB);
            }
            else
            {
                // The order has to match the vertices put above, one coordinate for each. The mean
                // of two opposite corners is the middle of the rectangle.
                var uc = (uLT + uRB) / 2f;
                PutUv(uLB); PutUv(uLT); PutUv(uc); PutUv(uRT); PutUv(uLB); PutUv(uc); PutUv(uRB); PutUv(uRT);
            }
        }

        if (reset)
        {
            // Each quad has 6 indexes and 4 vertices, so 12 indexes already written mean that this
            // layer starts at vertex 8. This holds because both counts start at 0 on a reset.
            int b = _triangleCount / 6 * 4;
            PutTri(b, b + 1, b + 2, b + 2, b + 1, b + 3);
            if (twisted) PutTri(b + 4, b + 5, b + 6, b + 6, b + 5, b + 7);
        }
    }

    private Color32 Tint(Color32 c)
    {
        // Both tints multiply the tick's colour, and fractions are cut: 200 with tints of 0.5 and
        // 1 gives 100.
        if (IsWhite(m_Color) && IsWhite(m_Color_Ngui)) return c;
        return new Color32(
            (byte)(int)(c.R * m_Color.R * m_Color_Ngui.R),
            (byte)(int)(c.G * m_Color.G * m_Color_Ngui.G),
            (byte)(int)(c.B * m_Color.B * m_Color_Ngui.B),
            (byte)(int)(c.A * m_Color.A * m_Color_Ngui.A));
    }

    private static bool IsWhite(Color c)
    {
        float dr = c.R - 1, dg = c.G - 1, db = c.B - 1, da = c.A - 1;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    private void Ensure(int more)
    {
        // The three vertex arrays are resized together, because one vertex count bounds them all.
        // The triangle test reserves 12 places, the need of a twisted layer.
        if (_vertexCount + more > _vertices.Length)
        {
            int size = Math.Max(_vertices.Length * 2, _vertexCount + more);
            Array.Resize(ref _vertices, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _colors, size);
        }
        if (_triangleCount + 12 > _triangles.Length) Array.Resize(ref _triangles, _triangles.Length * 2);
    }

    private void Put(Vector3 v) => _vertices[_vertexCount++] = v;
    private void PutUv(Vector2 v) => _uv[_uvCount++] = v;
    private void PutTri(int a, int b, int c, int d, int e, int f)
    {
        var t = _triangles;
        t[_triangleCount++] = a; t[_triangleCount++] = b; t[_triangleCount++] = c;
        t[_triangleCount++] = d; t[_triangleCount++] = e; t[_triangleCount++] = f;
    }

    // ---- interpolation and frame animation ----

    /// <summary>Fills the scratch tick with the state between A and B at frame value f.</summary>
    public static void MiddleTick(TICK rate, TICK a, TICK b, float f)
    {
        rate.isEmpty = false;
        // Between ticks at 10 and 20, frame 12.5 gives u = 0.25. B has to be later than A, which
        // FindSpan ensures.
        float u = (f - a.FRAME) / (b.FRAME - a.FRAME);
        rate.FRAME = (int)f;
        rate.LINKNEXT = true;
        rate.POS = a.POS + u * (b.POS - a.POS);
        rate.SCALE = a.SCALE + u * (b.SCALE - a.SCALE);
        // Degrees are blended as plain numbers, not along the shorter way: from 350 to 10 the
        // layer turns back through 180.
        rate.ROT = a.ROT + u * (b.ROT - a.ROT);
        rate.LT = a.LT + u * (b.LT - a.LT);
        rate.RT = a.RT + u * (b.RT - a.RT);
        rate.LB = a.LB + u * (b.LB - a.LB);
        rate.RB = a.RB + u * (b.RB - a.RB);
        rate.COLOR = new Color32(Lerp(a.COLOR.R, b.COLOR.R, u), Lerp(a.COLOR.G, b.COLOR.G, u), Lerp(a.COLOR.B, b.COLOR.B, u), Lerp(a.COLOR.A, b.COLOR.A, u));
        // Values that cannot be blended hold A's setting for the whole span and change at the next
        // tick.
        rate.TICK_TYPE = a.TICK_TYPE;
        rate.FLIP_X = a.FLIP_X;
        rate.FLIP_Y = a.FLIP_Y;
        rate.BLEND = a.BLEND;
        rate.TagFRAME = a.TagFRAME;
    }

    private static byte Lerp(byte a, byte b, float u) => (byte)(int)(a + u * (b - a));

    /// <summary>Picks the module of a frame animation: forward, backward or ping-pong through the modules after <paramref name="_id"/>.</summary>
    public void Check_FrameAni(ref MODULE _module, TICK? rateTick, int _id, int _overFrame)
    {
        if (rateTick == null || m_ResData == null) return;
        int tag = rateTick.TagFRAME;
        if (tag < FRAME_TAG_MIN) return;
        // The last three digits are the frames per picture, the three before them the number of
        // pictures, and the millions pick the direction. Tag 2004003 plays 4 pictures backward for
        // 3 frames each; 7 frames into the span n is 2 and the index is 1.
        int count = tag / 1000 % 1000, step = tag % 1000;
        if (count < 1 || step < 1) return;
        int n = _overFrame / step;
        int index;
        if (tag < 2_000_000) index = Mod(n, count);
        else if (tag < 3_000_000) index = count - 1 - Mod(n, count);
        else if (tag < 4_000_000)
        {
            if (count == 1) index = 0;
            else
            {
                // The end pictures are not repeated at the turn: with 4 pictures the period is 6
                // and the indexes run 0, 1, 2, 3, 2, 1.
                int p = 2 * count - 2, d = Mod(n, p);
                index = d < count ? d : p - d;
            }
        }
        else return;
        if (index == 0) return;
        var order = m_ResData.module_array;
        int at = order.IndexOf(_id);
        // The index counts places in the file's module order, not ids. If it runs past the end,
        // the layer's own module stays.
        if (at < 0 || at + index >= order.Count) return;
        if (m_ResData.module_list.TryGetValue(order[at + index], out var m)) _module = m;
    }

    /// <summary>
    /// Gives a result from 0 to m - 1 for a negative a too: -1 with m = 4 gives 3.
    /// </summary>
    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    /// <summary>Cuts float noise from a frame value (five decimal places of slack, four kept).</summary>
    public static float FLOAT(float x)
    {
        // The slack lifts a value just under a whole frame over it before the cut: 2.999996
        // becomes 3, where a plain cast would give frame 2.
        double v = x + (x < 0 ? -0.00001 : 0.00001);
        return (long)(v * 10000.0) / 10000f;
    }
}
