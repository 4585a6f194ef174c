using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The placement ring the editor draws on the ground around a placed prop or a selected checkpoint: a closed
/// flat band of <see cref="pointsCount"/> points at <see cref="radius"/> around its object, redrawn every frame.
/// The line shows only while the component is enabled.
/// </summary>
public sealed class CircleDrawer : Component
{
    public const string ObjectName = "CircleDrawer";

    /// <summary>Fewer than two points make no ring (and would divide by zero).</summary>
    public const int MinPoints = 2;

    public int pointsCount = 20;
    public float radius = 3f;
    public float width = 0.5f;
    public Material? mat;
    public LineRenderer? lineRenderer;

    protected override void Awake()
    {
        GameObject.Name = ObjectName;
        lineRenderer = GameObject.GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        lineRenderer.Loop = true;
        lineRenderer.Alignment = LineAlignment.TransformZ;
        lineRenderer.UseWorldSpace = true;
        UpdateCircle();
    }

    protected override void OnEnable()
    {
        if (lineRenderer.IsAlive()) lineRenderer!.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (lineRenderer.IsAlive()) lineRenderer!.Enabled = false;
    }

    protected override void Update() => UpdateCircle();

    /// <summary>
    /// Lays the ring out flat around the object. The first point sits one step past angle 0 and the last one
    /// repeats it, so the closed loop joins them without a seam.
    /// </summary>
    public void UpdateCircle()
    {
        if (!lineRenderer.IsAlive()) return;
        // A scene setting below two points would give a step of 2π/0: keep the ring drawable instead.
        int n = Math.Max(MinPoints, pointsCount);
        lineRenderer!.PositionCount = n;
        lineRenderer.WidthMultiplier = width;
        if (mat != null) lineRenderer.SharedMaterial = mat;
        Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var p = Transform.Position;
        float step = 2f * MathF.PI / (n - 1);
        float angle = 0f;
        for (int i = 0; i < n; i++)
        {
            angle += step;
            lineRenderer.SetPosition(i, new Vector3(p.X + MathF.Cos(angle) * radius, p.Y, p.Z + MathF.Sin(angle) * radius));
        }
    }

    /// <summary>Point <paramref name="i"/> of the ring as it is drawn (for checks of the layout).</summary>
    public Vector3 GetPoint(int i) => lineRenderer.IsAlive() ? lineRenderer!.GetPosition(i) : default;
}
