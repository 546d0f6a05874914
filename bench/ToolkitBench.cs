/*
 * Measures GetList_Render on two sprite players that differ only in their frame tags. Setup builds
 * the animation data in code and registers it with a texture in VESK_STM.I, where each player
 * finds it by key. Both benchmarks advance the same _frame field before drawing and return the
 * vertex count, so the work has a used result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using static Tressvane.Client.Toolkit.Sprite.VESK_SPRITE_DATA;

namespace Tressvane.Bench;

/// <summary>
/// Building the mesh of one frame of a 20-layer sprite animation: every layer interpolated between two ticks,
/// placed, tinted, and (for the frame-animation case) given new texture coordinates.
/// </summary>
[MemoryDiagnoser]
public class ToolkitSpriteFrameBench
{
    private HeadlessHost _host = null!;
    private VESK_SPRITE_ANI _plain = null!, _frames = null!;
    private float _frame;

    private static VESK_SPRITE_DATA Build(bool frameTags)
    {
        // Both files name the picture "bench.png": both players use the cached texture of the key "bench".
        var d = new VESK_SPRITE_DATA { img_Name = "bench.png", img_Width = 256, img_Height = 256, isEmpty = false };
        // Four cells side by side: m = 3 gives id 10004 with L 96 and R 128. List and array must
        // hold the same ids.
        for (int m = 0; m < 4; m++)
        {
            d.module_list[10001 + m] = new MODULE { L = m * 32, T = 0, R = m * 32 + 32, B = 32, CX = 16, CY = 16 };
            d.module_array.Add(10001 + m);
        }
        var anim = new ANIMATION { ID = 40001, DESC = "bench", FPS = 20, MAX_FRAME = 40, IS_FRAME_ANI = frameTags };
        // Each layer's ticks sit at 0 and 40, the animation's full length, so every frame drawn
        // falls between them. Layers 0, 5, 10 and 15 are twisted.
        for (int l = 0; l < 20; l++)
        {
            var layer = new LAYER { MODULE_INDEX = 10001, IS_TWIST = l % 5 == 0 };
            layer.TICK_ARRAY.Add(new TICK { FRAME = 0, POS = new Vector2(l * 8, 0), SCALE = Vector2.One, COLOR = new Color32(255, 200, 100, 255), TagFRAME = frameTags ? 1004002 : 0 });
            layer.TICK_ARRAY.Add(new TICK { FRAME = 40, POS = new Vector2(l * 8, 100), SCALE = new Vector2(2, 2), ROT = 180, COLOR = new Color32(100, 200, 255, 128), LINKNEXT = false });
            anim.LAYER_ARRAY.Add(layer);
        }
        d.animations_id[anim.ID] = anim;
        d.animations_name[anim.DESC] = anim;
        return d;
    }

    private static VESK_SPRITE_ANI Player(string key, bool frameTags)
    {
        // Data and texture must be registered before SetSprite asks for the key.
        VESK_STM.I.Dic_Sprite[key] = Build(frameTags);
        VESK_STM.I.Dic_Texture[key] = new Texture(256, 256, key);
        var ani = new SceneObject(key).AddComponent<VESK_SPRITE_ANI>();
        // With automatic updates off, only the benchmark chooses the frame.
        ani.m_isAutoUpdate = false;
        ani.m_Color = new Color(1, 1, 1, 0.8f);
        ani.SetSprite(key);
        return ani;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // This call caches the "bench" texture, which the second player uses as well.
        _plain = Player("bench", frameTags: false);
        _frames = Player("bench_frames", frameTags: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int TwentyLayers()
    {
        // The fractional step varies the blend between ticks, and the remainder keeps the frame
        // below 40: 39.9 becomes 0.27.
        _frame = (_frame + 0.37f) % 40f;
        _plain.GetList_Render(_plain, _frame);
        return _plain.VertexCount;
    }

    [Benchmark]
    public int TwentyLayersFrameAnimation()
    {
        _frame = (_frame + 0.37f) % 40f;
        _frames.GetList_Render(_frames, _frame);
        return _frames.VertexCount;
    }
}
