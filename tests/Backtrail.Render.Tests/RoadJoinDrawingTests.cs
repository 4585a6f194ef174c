using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>Two road pieces snapped together at an angle bend their ends to meet: seen from above, no ground shows between them.</summary>
[Collection(RenderCollection.Name)]
public sealed class RoadJoinDrawingTests(RenderFixture fixture)
{
    const float View = 8f; // half the picture's height, in metres
    static readonly Vector3 Joint = new(0f, 0f, 5f);

    [RenderFact]
    public void Two_roads_joined_at_twenty_degrees_leave_no_gap() => fixture.Run(host =>
    {
        PropContent.EnsureRegistered();
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.5f, 0.5f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(60f, 30f, 0f);
        RenderSettings.Sun = sun;
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var background = new Color(0.1f, 0.3f, 0.9f, 1f);
        cam.BackgroundColor = background;
        cam.Orthographic = true;
        cam.OrthographicSize = View;
        cam.Transform.Position = Joint + new Vector3(0f, 50f, 0f);
        cam.Transform.Rotation = Quat.Euler(90f, 0f, 0f); // straight down, +z up the picture, +x to the right

        // One piece along +z ending at the joint; the other turned so that one snap (the turn takes 30 % of the
        // way round) leaves it 20 degrees off, its rear end on the first one's front.
        var a = Place("DirtRoad", Vector3.Zero, 0f);
        const float placed = 28.43f;
        var b = Place("AsphaltRoad", Joint + Vector3.Transform(new Vector3(0f, 0f, 5f), Quat.Euler(0f, placed, 0f)), placed);
        host.Step(1);
        b.DoSnapping();
        float angle = Vec3.SignedAngle(a.Transform.Forward, b.Transform.Forward, Vec3.Up);
        Assert.True(MathF.Abs(angle - 20f) < 0.5f, $"the pieces meet at {angle} degrees");
        Assert.True(a.snapPoints[0].busy && b.snapPoints[1].busy, "the pieces are joined");

        var bent = host.StepAndCapture();
        Pixels.Save(bent, "roads-joined-bent");
        var seen = Pixels.Mean(bent, 0.02f, 0.85f, 0.12f, 0.98f); // the picture's top left corner: nothing there
        Assert.True(Close(seen, background), $"the empty corner shows the background ({seen})");
        int gap = BackgroundIn(bent, seen);

        // The same pieces drawn rigid (their bones let go) leave the wedge this is about.
        var skins = new[] { a, b }.Select(p => p.GetComponentInChildren<SkinnedMeshRenderer>()!).ToArray();
        var bones = skins.Select(s => s.Bones).ToArray();
        foreach (var s in skins) s.Bones = [];
        var rigid = host.StepAndCapture();
        Pixels.Save(rigid, "roads-joined-rigid");
        int rigidGap = BackgroundIn(rigid, seen);
        for (int i = 0; i < skins.Length; i++) skins[i].Bones = bones[i];

        Console.WriteLine($"background pixels in the join: {gap} bent, {rigidGap} rigid");
        Assert.True(rigidGap > 40, $"drawn rigid, the wedge shows ({rigidGap} pixels)");
        Assert.True(gap <= 2, $"{gap} background pixels show in the join");
    });

    static Prop Place(string name, Vector3 position, float yaw)
    {
        var template = Content.Load<GameObject>(PropContent.PropsPath + name)!;
        var p = Platform.Object.Instantiate(template, position, Quat.Euler(0f, yaw, 0f)).GetComponent<Prop>()!;
        return p;
    }

    /// <summary>Background pixels over the joint across the road's width (both ends of the join, kerbs not included).</summary>
    static int BackgroundIn(Texture2D picture, Color background)
    {
        float aspect = (float)picture.Width / picture.Height;
        float X(float x) => 0.5f + x / (2f * View * aspect);
        float Z(float z) => 0.5f + (z - Joint.Z) / (2f * View);
        int all = CountIn(picture, background, X(-3.5f), Z(4.5f), X(3.5f), Z(5.9f));
        return all;
    }

    static int CountIn(Texture2D t, Color background, float x0, float y0, float x1, float y1)
    {
        int ax = (int)(x0 * t.Width), ay = (int)(y0 * t.Height), bx = (int)(x1 * t.Width), by = (int)(y1 * t.Height);
        int n = 0;
        foreach (var c in t.GetPixels(ax, ay, bx - ax, by - ay))
            if (Close(c, background)) n++;
        return n;
    }

    static bool Close(Color c, Color background) =>
        MathF.Abs(c.r - background.r) + MathF.Abs(c.g - background.g) + MathF.Abs(c.b - background.b) < 0.12f;
}
