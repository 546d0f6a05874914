using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Game;

/// <summary>A coloured box made at start-up (top, side and bottom colours), for scenes written as templates.</summary>
public sealed class DemoBlock : Component
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Color Top { get; set; } = Color.White;
    public Color Side { get; set; } = Color.Gray;
    public Color Bottom { get; set; } = Color.Black;

    protected override void Awake()
    {
        SceneObject.AddComponent<MeshFilter>().Mesh = Mesh.Box(Size, Top.ToColor32(), Side.ToColor32(), Bottom.ToColor32(), SceneObject.Name);
        SceneObject.AddComponent<MeshRenderer>().Material = new Material("Unlit/Opaque") { RenderQueue = 2000, AlphaBlend = false };
    }
}

/// <summary>Turns the object about an axis and bobs it up and down.</summary>
public sealed class DemoSpin : Component
{
    private Vector3 _home;
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    public float DegreesPerSecond { get; set; } = 90f;
    public float BobHeight { get; set; }
    public float BobSeconds { get; set; } = 2f;

    protected override void Start() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime, Space.World);
        if (BobHeight != 0)
            Transform.LocalPosition = _home + new Vector3(0, BobHeight * MathF.Sin(Time.SinceStart * MathF.Tau / BobSeconds), 0);
    }
}
