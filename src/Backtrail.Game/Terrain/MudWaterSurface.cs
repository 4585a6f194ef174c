using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>A slow drift of the texture of a still water surface, so mud water does not look frozen.</summary>
public sealed class MudWaterSurface : Component
{
    /// <summary>Texture repeats per second along x and z.</summary>
    public Vector2 Drift = new(0.01f, 0.006f);
    /// <summary>How far the drift sways to and fro, in texture repeats.</summary>
    public float Sway = 0.02f;

    readonly MaterialPropertyBlock _block = new();
    MeshRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (!_renderer.IsAlive()) return;
        float t = Time.GameTime;
        float x = Mathf.Repeat(Drift.X * t + Sway * MathF.Sin(t * 0.7f), 1f);
        float z = Mathf.Repeat(Drift.Y * t + Sway * MathF.Cos(t * 0.5f), 1f);
        _block.SetVector("_MainTex_ST", new Vector4(1f, 1f, x, z));
        _renderer!.SetPropertyBlock(_block);
    }
}
