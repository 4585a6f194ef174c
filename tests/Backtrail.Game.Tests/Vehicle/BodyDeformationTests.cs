/*
 * Hits flat vertex grids with chosen impulses and reads the vertices back to check how a vehicle
 * body dents, pays, eases and repairs. The tests build a BodyDamageWorld, add a deformation to it,
 * call Hit and, where the mesh matters, step the host, since dents reach the mesh during a frame.
 * An impulse is divided by 10000 to give the scaled value, and the push is a tenth of that, so
 * 2000 becomes 0.2 and dents 0.02 deep. Payment is checked straight after Hit.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class BodyDeformationTests
{
    /// <summary>
    /// The contact point that lies over the mesh origin: vertices read back from the mesh rest at Z
    /// 0, not at the 1 used here.
    /// </summary>
    static readonly Vector3 PanelCentre = new(0f, 0f, 1f);

    [Theory]
    [InlineData(2000f, true)]     // scaled 0.2: above the 0.1 threshold
    [InlineData(500f, false)]     // scaled 0.05: ignored
    public void ImpulseThresholdDecidesWhetherAHitDents(float impulse, bool dents)
    {
        using var w = new BodyDamageWorld();
        var d = w.AddDeformation(BodyDamageWorld.Grid(11));
        // This snapshot has to keep the rest positions through the step, or the distances below
        // would come out as 0.
        var before = BodyDamageWorld.Vertices(d);
        w.Hit(d, impulse, PanelCentre);
        w.Host.Step();
        var after = BodyDamageWorld.Vertices(d);
        // Vertices are compared by index, so this works only while deforming keeps their order and
        // count.
        float deepest = before.Zip(after, (a, b) => Vec3.Distance(a, b)).Max();
        if (dents)
        {
            // The vertex under the contact is pushed inwards by i / 10 along the normal.
            Assert.Equal(0.02f, deepest, 4);
            // Index 60 is the middle of the 11 by 11 grid, 5 × 11 + 5, and inwards is towards
            // negative Z.
            Assert.True(after[60].Z < before[60].Z);
        }
        else Assert.Equal(0f, deepest);
    }

    /// <summary>
    /// The first impulse scales to exactly 10 and the second to 90; both must push the vertex by 10
    /// / 10 = 1.
    /// </summary>
    [Theory]
    [InlineData(100000f)]
    [InlineData(900000f)]
    public void ScaledImpulseIsCappedAtTen(float impulse)
    {
        using var w = new BodyDamageWorld();
        var d = w.AddDeformation(BodyDamageWorld.Grid(11));
        // A maximum of 0 has to mean no limit: the vertex still moves a full unit below, so only
        // the cap on the impulse is measured.
        d.maximumDeformation = 0f;
        w.Hit(d, impulse, PanelCentre);
        w.Host.Step();
        Assert.Equal(-1f, BodyDamageWorld.Vertices(d)[60].Z, 4);
    }

    [Fact]
    public void RepeatedHitsNeverPushAVertexBeyondTheMaximum()
    {
        using var w = new BodyDamageWorld();
        var d = w.AddDeformation(BodyDamageWorld.Grid(11));
        var original = BodyDamageWorld.Vertices(d);
        // Each hit scales to 9 and pushes up to 0.9, with contacts 0.05 apart, so the dents
        // overlap and their sum would pass the limit of 1. The limit counts from the rest shape,
        // which is why the distance is taken from the original vertices and not from the previous
        // hit.
        for (int k = 0; k < 8; k++)
        {
            w.Hit(d, 90000f, PanelCentre + new Vector3(0.05f * k, 0f, 0f));
            w.Host.Step();
        }
        var after = BodyDamageWorld.Vertices(d);
        float deepest = original.Zip(after, (a, b) => Vec3.Distance(a, b)).Max();
        Assert.True(deepest <= 1f + 1e-4f, "deepest dent " + deepest);
        // One hit alone gives 0.9, so a deeper result shows that later hits still add depth up to
        // the limit.
        Assert.True(deepest > 0.9f);
    }

    /// <summary>
    /// The measure grows by 100 per unit of depth: 2500 pushes 0.25 and pays 25, while 1000 pushes
    /// 0.1, which gives 10 and stays unpaid because the measure must exceed 10.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0)]    // adds 0.1 to the damage measure: not more than 10
    [InlineData(2500f, 25)]
    [InlineData(5000f, 50)]
    public void DentsPayTheirDepthAndSaveTheStatsWithDigest(float impulse, int paid)
    {
        using var w = new BodyDamageWorld();
        // One vertex under the contact: the damage measure grows by the whole push.
        var mesh = new Mesh("Point") { Vertices = [Vector3.Zero] };
        var d = w.AddDeformation(mesh);
        w.Hit(d, impulse, PanelCentre);
        // No frame runs between the hit and this check, so the payment has to be made while the
        // hit is handled.
        Assert.Equal(paid, d.LastDentPayment);
        // LoadStatsData checks the digest: a record saved without a matching one would read as empty.
        Assert.Equal(paid, BodyDamageWorld.Money);
        // The digest key exists only after a payment, because an unpaid hit saves no stats.
        Assert.Equal(paid > 0, Prefs.HasKey(GameState.StatsDigestKey));
    }

    [Fact]
    public void SmoothModeMovesAThirdOfTheRemainingWayPerFrameAndRepairEasesBack()
    {
        using var w = new BodyDamageWorld();
        var d = w.AddDeformation(BodyDamageWorld.Grid(11), DeformationMode.Smooth);
        w.Hit(d, 30000f, PanelCentre);   // target 0.3 deep
        w.Host.Step();
        Assert.Equal(-0.1f, BodyDamageWorld.Vertices(d)[60].Z, 3);
        w.Host.Step();
        // After the first frame 0.2 of the 0.3 remains, and a third of that is added: 0.1 + 0.0667
        // = 0.1667.
        Assert.Equal(-0.1f - 0.2f / 3f, BodyDamageWorld.Vertices(d)[60].Z, 3);
        w.Host.Step(60);
        Assert.Equal(DeformState.Deformed, d.deformState);
        // Easing may end up to 0.05 short of the target, hence a range and not an exact depth.
        Assert.InRange(BodyDamageWorld.Vertices(d)[60].Z, -0.3f, -0.25f);

        d.Repair();
        // StepUntil gives up after 600 frames, so its result must be asserted or a repair that
        // hangs would pass.
        Assert.True(w.Host.StepUntil(() => d.repairState == RepairState.Repaired, 600));
        Assert.True(MathF.Abs(BodyDamageWorld.Vertices(d)[60].Z) <= d.minimumVertDistanceForDamagedMesh);
    }

    /// <summary>
    /// Long frames are the risky case for easing: if the share moved per frame grew with the frame
    /// time and passed 1, the vertex would jump beyond its target.
    /// </summary>
    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.05f)]
    public void SmoothDentsSettleWithoutOvershootAtLowFrameRates(float frameTime)
    {
        using var w = new BodyDamageWorld(frameTime);
        var d = w.AddDeformation(BodyDamageWorld.Grid(11), DeformationMode.Smooth);
        w.Hit(d, 30000f, PanelCentre);   // target 0.3 deep
        for (int k = 0; k < 20; k++)
        {
            w.Host.Step();
            // Checked after each frame, since an overshoot that eases back would not show in the
            // final depth.
            Assert.InRange(BodyDamageWorld.Vertices(d)[60].Z, -0.3f - 1e-4f, 0f);
        }
        Assert.Equal(DeformState.Deformed, d.deformState);
        Assert.InRange(BodyDamageWorld.Vertices(d)[60].Z, -0.3f - 1e-4f, -0.25f);
    }

    [Fact]
    public void FastModeShowsShallowDentsToo()
    {
        using var w = new BodyDamageWorld();
        var d = w.AddDeformation(BodyDamageWorld.Grid(11));
        w.Hit(d, 2000f, PanelCentre);   // 0.02 deep: under the eased mode's 0.05 settling distance
        w.Host.Step();
        Assert.Equal(-0.02f, BodyDamageWorld.Vertices(d)[60].Z, 4);
        // The mesh already has its full depth after one frame, but the state needs a second frame
        // to return to Deformed.
        Assert.Equal(DeformState.Deforming, d.deformState);
        w.Host.Step();
        Assert.Equal(DeformState.Deformed, d.deformState);
    }

    [Fact]
    public void FilteredLayersAndTheMenuSceneDoNothing()
    {
        using var w = new BodyDamageWorld();
        var d = w.AddDeformation(BodyDamageWorld.Grid(11));
        var ignored = new GameObject("Ignored") { Layer = 5 };
        // Accepts all layers except 5. The hit scales to 5, far above the threshold, so only the
        // filter can stop it.
        d.deformFilter = ~(1 << 5);
        w.Hit(d, 50000f, PanelCentre, ignored);
        Assert.Equal(DeformState.Deformed, d.deformState);
        Assert.Equal(0, BodyDamageWorld.Money);

        MenuScene.Register();   // the game's own garage: scene names are shared by every test
        w.Host.LoadScene(Dentra_Deformation.MenuSceneName);
        // Added after the scene has loaded, so that this deformation starts its life in the menu
        // scene.
        var inMenu = w.AddDeformation(BodyDamageWorld.Grid(3), root: new GameObject("Menu vehicle"));
        w.Hit(inMenu, 50000f, PanelCentre, new GameObject("Menu wall"));
        Assert.Equal(DeformState.Deformed, inMenu.deformState);
    }

    [Fact]
    public void AWheelPushedPastTheMaximumIsTornOffAndPaysOnce()
    {
        using var w = new BodyDamageWorld();
        w.Root.AddComponent<SuspensionController>();
        var holder = new GameObject("WheelColliderHolder");
        holder.Transform.SetParent(w.Root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0.8f, 0f, 1.4f);
        var tire = new GameObject("Tire");
        tire.Transform.SetParent(holder.Transform, false);
        tire.AddComponent<MeshFilter>().SharedMesh = BodyDamageWorld.Grid(3);
        tire.AddComponent<MeshRenderer>();
        var wheelObject = new GameObject("Wheel");
        wheelObject.Transform.SetParent(holder.Transform, false);
        wheelObject.AddComponent<WheelComponent>();
        // The holder, tire and wheel must be in place before this call, which records the holder
        // as entry 0; null means there is no body mesh to dent.
        var d = w.AddDeformation(null);
        Assert.Same(holder.Transform, d._wheelHolderTransforms[0]);

        // The contact lies 0.2 ahead of the holder along Z.
        var atWheel = w.Root.Transform.TransformPoint(new Vector3(0.8f, 0f, 1.6f));
        // Full-strength hits go on after the wheel has come off, which would raise the money above
        // 100 if tearing off could pay twice.
        for (int k = 0; k < 5; k++)
        {
            w.Hit(d, 100000f, atWheel);
            w.Host.Step();
        }
        Assert.False(holder.ActiveSelf);
        Assert.False(wheelObject.ActiveSelf);
        var loose = d.LastTornWheel;
        Assert.NotNull(loose);
        // The loose wheel is an object of its own with its own body, so it no longer follows the
        // vehicle.
        Assert.Null(loose!.Transform.Parent);
        Assert.NotNull(loose.GetComponent<Rigidbody>());
        var collider = loose.Transform.Find("Mesh Collider")?.GetComponent<MeshCollider>();
        Assert.NotNull(collider);
        Assert.True(collider!.Convex);
        Assert.Equal(100, BodyDamageWorld.Money);
        Assert.True(Vec3.Distance(holder.Transform.LocalPosition, new Vector3(0.8f, 0f, 1.4f)) <= 1f + 1e-4f);
    }

    /// <summary>
    /// The expected steps fit 11 - resolution / 10: 100 gives 1 and 50 gives 6, while a negative
    /// resolution gives the same step as 0.
    /// </summary>
    [Fact]
    public void VertexStepFollowsTheResolution()
    {
        Assert.Equal(1, Dentra_Deformation.VertexStep(100));
        Assert.Equal(6, Dentra_Deformation.VertexStep(50));
        Assert.Equal(11, Dentra_Deformation.VertexStep(0));
        Assert.Equal(11, Dentra_Deformation.VertexStep(-5));
    }
}
