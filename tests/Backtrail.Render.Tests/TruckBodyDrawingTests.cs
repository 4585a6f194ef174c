/*
 * Draws one starter truck twice from the same side, first clean and blue, then fully dirty and
 * wet, and compares the mean colour of the same patch of door. The truck, the light and the camera
 * do not change between the captures, so the difference comes from the mud alone.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The body shader on a merged starter truck: its paint shows, and wet mud covers it darker.</summary>
[Collection(RenderCollection.Name)]
public sealed class TruckBodyDrawingTests(RenderFixture fixture)
{
    [RenderFact]
    public void A_merged_truck_shows_its_paint_and_dark_wet_mud_over_it()
    {
        fixture.Run(host =>
        {
            VehicleTemplates.Register();
            RenderSettings.AmbientSkyColor = new Color(0.5f, 0.5f, 0.5f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = Quat.Euler(40f, -90f, 0f);
            RenderSettings.Sun = sun;
            var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            cam.Transform.Position = new Vector3(5.5f, 0.6f, 0.3f);
            cam.Transform.LookAt(new Vector3(0f, 0.6f, 0.3f), Vec3.Up);
            var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + TruckCatalog.SportCar.Name)!;
            var truck = Platform.Object.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            // A kinematic body is not moved by gravity, so the door stays under the measured patch
            // in both captures.
            truck.GetComponent<Rigidbody>()!.IsKinematic = true;
            host.Step(1);
            var body = truck.GetComponent<BodyPartsSwitcher>()!;
            body.BodyColor = new Color(0.1f, 0.2f, 0.9f);
            // The colour is set first and then applied by this call; the dirt further down follows
            // the same pattern with UpdateDirtiness.
            body.UpdateColor(true);

            var clean = host.StepAndCapture();
            Pixels.Save(clean, "truck-clean");
            var door = Pixels.Mean(clean, 0.45f, 0.42f, 0.55f, 0.5f);
            Assert.True(door.b > door.r + 0.15f && door.b > door.g, $"the blue paint shows on the door, was {door}");

            body.Dirtiness = 1f;
            body.MudWetness = 1f;
            body.UpdateDirtiness();
            var dirty = host.StepAndCapture();
            Pixels.Save(dirty, "truck-wet-mud");
            var muddy = Pixels.Mean(dirty, 0.45f, 0.42f, 0.55f, 0.5f);
            // Blue led on the clean door, so red above blue shows that the mud hides the paint.
            // The brightness must stay below the clean door's plus 0.1.
            Assert.True(muddy.r > muddy.b && Pixels.Luma(muddy) < Pixels.Luma(door) + 0.1f, $"dark brown mud covers the door, was {muddy}");
        });
    }
}
