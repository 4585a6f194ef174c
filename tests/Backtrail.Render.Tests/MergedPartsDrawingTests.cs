using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Render.Tests;

/// <summary>
/// A truck's parts drawn merged look exactly as they do drawn one by one, dirt patterns and tires included; the
/// merged meshes' copy of each vertex's place on its own part is what keeps the patterns where they were.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class MergedPartsDrawingTests(RenderFixture fixture)
{
    [RenderFact]
    public void A_muddy_truck_close_up_is_the_same_picture_merged_and_part_by_part()
    {
        fixture.Run(host =>
        {
            try
            {
                VehicleTemplates.Register();
                RenderSettings.AmbientSkyColor = new Color(0.5f, 0.5f, 0.5f);
                var sun = new GameObject("Sun").AddComponent<Light>();
                sun.Type = LightType.Directional;
                sun.Transform.Rotation = Quat.Euler(40f, -60f, 0f);
                RenderSettings.Sun = sun;
                var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
                // Low beside the front wheel: the tire, the rim and the muddy lower body fill the picture.
                cam.Transform.Position = new Vector3(3.2f, 0.7f, 2.6f);
                cam.Transform.LookAt(new Vector3(0f, 0.45f, 1.0f), Vec3.Up);
                var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + TruckCatalog.VortexModified.Name)!;
                var truck = Platform.Object.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                // Held still, bumpers too (they hang on bodies of their own): both pictures are of the same pose.
                foreach (var rb in truck.GetComponentsInChildren<Rigidbody>(true)) rb.IsKinematic = true;
                host.Step(1);
                var body = truck.GetComponent<BodyPartsSwitcher>()!;
                // Half dirty: the blotches and the line of mud low on the body show as a pattern.
                body.Dirtiness = 0.55f;
                body.MudWetness = 0.5f;
                body.UpdateDirtiness();

                Pipeline.MergeBodies = true;
                host.Step(RigidBatches.SettleFrames + 4);
                var batches = host.Engine.Module<RenderWorld>().Pipeline!.Batches;
                long rebuilds = RigidBatches.Rebuilds;
                DrawCounters.Clear();
                var merged = host.StepAndCapture();
                long mergedDraws = DrawCounters.Draws;
                Assert.Equal(rebuilds, RigidBatches.Rebuilds); // a still truck rebuilds nothing
                var tires = batches.Batches.Where(b => b.Mesh != null && b.Key.Shader.Name == BodyShaders.Tire).ToList();
                Assert.NotEmpty(tires);
                Assert.Contains(batches.Batches, b => b.Mesh != null && b.Key.Shader.Name == BodyShaders.Body);
                Assert.All(tires, b => Assert.Equal(b.Mesh!.VertexCount, b.Mesh.RawLocal.Length));
                // A wheel's rubber, rim and hub, each of its own material, are one mesh.
                Assert.Contains(tires, b => b.Members.Select(m => m.SharedMaterial).Distinct().Count() >= 3);
                Pixels.Save(merged, "truck-merged");

                Pipeline.MergeBodies = false;
                DrawCounters.Clear();
                var alone = host.StepAndCapture();
                long aloneDraws = DrawCounters.Draws;
                Pixels.Save(alone, "truck-part-by-part");
                Console.WriteLine($"truck close-up: {mergedDraws} draws merged, {aloneDraws} part by part");
                Assert.True(mergedDraws < aloneDraws - 10, $"merging saves draws: {mergedDraws} merged, {aloneDraws} part by part");
                Assert.True(Pixels.CountDifferent(alone, new Color(0f, 0f, 0f, 1f), tolerance: 0.02f) > alone.Width * alone.Height / 4, "the truck fills the picture");
                var (diff, worst) = Compare(merged, alone);
                // Merged, a mirrored part's triangles have two corners swapped: a few edge pixels may round one step
                // the other way, nothing more.
                Assert.True(diff <= 20 && worst <= 2f / 255f, $"{diff} pixels differ merged from part by part (worst {worst})");

                // Without the places on the parts the dirt would be laid out on the merged mesh's own positions:
                // the comparison above would see it.
                Pipeline.MergeBodies = true;
                foreach (var b in batches.Batches) if (b.Mesh != null && b.Key.Shader.Name == BodyShaders.Body) b.Mesh.DropLocal();
                var wrong = host.StepAndCapture();
                Pixels.Save(wrong, "truck-merged-without-places");
                Assert.True(Compare(wrong, alone).Differing > 100, "dirt laid by the merged positions shows");
                // Without each part's own values the wheel would take one material's colour all over.
                foreach (var b in tires) { b.Mesh!.DropPart(Mesh.PartValues0); b.Mesh.DropPart(Mesh.PartValues1); }
                var oneColour = host.StepAndCapture();
                Pixels.Save(oneColour, "truck-merged-without-part-values");
                Assert.True(Compare(oneColour, wrong).Differing > 100, "a wheel of one material's values shows");
            }
            finally { Pipeline.MergeBodies = true; }
        });
    }

    static (int Differing, float Worst) Compare(Texture2D a, Texture2D b)
    {
        var pa = a.GetPixels();
        var pb = b.GetPixels();
        int n = 0;
        float worst = 0f;
        for (int i = 0; i < pa.Length; i++)
        {
            float d = MathF.Max(MathF.Abs(pa[i].r - pb[i].r), MathF.Max(MathF.Abs(pa[i].g - pb[i].g), MathF.Abs(pa[i].b - pb[i].b)));
            worst = MathF.Max(worst, d);
            if (d > 0f) n++;
        }
        return (n, worst);
    }
}
