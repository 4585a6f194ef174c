/*
 * Drives the map editor through code as a player would by touch, uploads the result to a real
 * server on loopback and opens it again from a fresh installation. Each Installation sets
 * process-wide statics (preferences, input source, web host, client token), so the first is
 * disposed before the second is built. The helpers wrap one editor gesture each and step the
 * headless host until the editor has finished it. What passes from author to player is the map id;
 * the terrain digest and composed description are kept aside for the final comparison.
 */
extern alias server;
using System.Diagnostics;
using System.Security.Cryptography;
using Backtrail.Game;
using Backtrail.Platform;
using server::Backtrail.Server;
using GameObject = Backtrail.Platform.GameObject;

namespace Backtrail.Tests;

/// <summary>
/// A map made in the editor with one edit of every kind, play-tested, saved and uploaded to the real web host on
/// loopback, then downloaded and rebuilt by a second installation: the same map, digest for digest.
/// </summary>
public sealed class EditorEndToEndTests : IAsyncLifetime
{
    BacktrailServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known after the start and the
    /// test reads it from BaseAddress.
    /// </summary>
    public async Task InitializeAsync() => _server = await BacktrailServer.StartAsync(new ServerOptions { Port = 0, RoomPort = 0 });

    public Task DisposeAsync() => _server.StopAsync();

    /// <summary>One installation: its own world, preference store, client token and scripted fingers.</summary>
    sealed class Installation : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 50f);
        readonly PrefStore _store = PrefStore.InMemory();
        public readonly ScriptedInput Fingers = new();

        /// <summary>
        /// The engine is made current first, then the shared statics are pointed at this
        /// installation's own objects. A second live installation would take them over from the
        /// first. The token is 20 random bytes, 40 hex digits, so the server sees a different
        /// client each time.
        /// </summary>
        public Installation(string webHost)
        {
            Host.Engine.MakeCurrent();
            Prefs.Store = _store;
            Input.Source = Fingers;
            Platform.Web.Host = webHost;
            Platform.Web.ClientToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            LevelWebHandler.RetryDelaySeconds = 0.01f;
            VehicleTemplates.Register();
            MapScenes.Register();
        }

        /// <summary>
        /// Steps frames until the condition holds; if it already holds, no frame is run. The limit
        /// is wall-clock time, not game time, because replies arrive in real time, and the short
        /// sleep leaves room for them.
        /// </summary>
        public void StepUntil(Func<bool> done, string what, double seconds = 120)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
                Host.Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>Opens the editor scene (a new map, or the stored map named) and waits until the map is there.</summary>
        public LevelEditor OpenEditor(string mapID)
        {
            // The map id must be in place before the scene loads, since the scene is given no
            // other hint of which map to open.
            GameState.mapToDownload = mapID;
            Host.LoadScene(MapScenes.LevelEditor);
            Host.Step();
            var builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
            // Waiting for either outcome lets a failed build end the wait at once, and the
            // assertion after it then reports the failure without using up the time limit.
            StepUntil(() => builder.IsBuilt || builder.Failed, "the map in the editor");
            Assert.True(builder.IsBuilt);
            return LevelEditor.Instance!;
        }

        public void Dispose()
        {
            Host.Dispose();
            _store.Dispose();
        }
    }

    static Terrain TerrainOf() => SurfaceManager.Instance!.BaseTerrain!;

    /// <summary>Runs one of the editor's terrain routines to its end.</summary>
    static void Routine(Installation app, LevelEditor editor, Action start)
    {
        bool done = false;
        ProcessingTerrainFinished onDone = () => done = true;
        // Subscribed before the routine starts, so one that finishes within start() is noticed
        // too.
        editor.OnProcessingTerrainFinished += onDone;
        start();
        app.StepUntil(() => done, "the terrain routine");
        editor.OnProcessingTerrainFinished -= onDone;
        app.Host.Step();
    }

    /// <summary>
    /// Projects a ground point to screen coordinates. SampleHeight is relative to the terrain, so
    /// the terrain's own Y is added to get a world height; without it taps would miss the intended
    /// spot on a terrain not at zero.
    /// </summary>
    static Vector2 Screen(LevelEditor editor, float x, float z)
    {
        var t = TerrainOf();
        var p = editor.mainCamera!.WorldToScreenPoint(new Vector3(x, t.SampleHeight(new Vector3(x, 0f, z)) + t.Transform.Position.Y, z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Calls the editor's tap handler directly instead of going through the scripted fingers, so
    /// the tap takes effect without a frame in between.
    /// </summary>
    static void Tap(LevelEditor editor, float x, float z, bool doubleTap = false)
    {
        var s = Screen(editor, x, z);
        editor.OnTouchTap(new Vector3(s.X, s.Y, 0f), false, doubleTap);
    }

    /// <summary>
    /// Places one stamp and applies it. The value of extra goes to both the texture and the object
    /// field, so one parameter serves painting (Sand) as well as adding objects (-1). Type and
    /// action are chosen before the tap, because the tap acts on the current mode.
    /// </summary>
    static void Stamp(Installation app, LevelEditor editor, ModAction action, float x, float z, int extra = 0)
    {
        editor.ChangeModType(TerrainModifyingType.Stamp);
        editor.ChangeModAction(action);
        editor.modPaintTextureID = extra;
        editor.addingExtraObjectID = extra;
        editor.stampSize = 40f;
        editor.stampRotation = 30f;
        Tap(editor, x, z);
        Assert.Equal(StampState.Placed, editor.stampState);
        Routine(app, editor, editor.ApplyAndSaveStamp);
    }

    /// <summary>A path drawn with a finger: a still tap starts it, the finger moves over the ground, the lift ends it.</summary>
    static void DrawPath(Installation app, LevelEditor editor, ModAction action, (float X, float Z) from, (float X, float Z) to)
    {
        editor.ChangeModType(TerrainModifyingType.Path);
        editor.ChangeModAction(action);
        Tap(editor, from.X, from.Z);
        Assert.Equal(PathState.Drawing, editor.pathState);
        // The drag flag is set by hand, since the tap handler is called directly and the touches
        // are scripted.
        editor.draggingScreen = true;
        // Gives 21 finger positions, k from 0 to 1 in steps of 0.05; a path from x 150 to 250
        // advances 5 units each time. The screen point is worked out anew for each position
        // because the ground height changes along the way, and a frame is run so that the editor
        // can read it.
        for (int i = 0; i <= 20; i++)
        {
            float k = i / 20f;
            var s = Screen(editor, from.X + (to.X - from.X) * k, from.Z + (to.Z - from.Z) * k);
            app.Fingers.SetTouches(new Touch { FingerId = 0, Position = s, Phase = TouchPhase.Moved });
            app.Host.Step();
        }
        app.Fingers.SetTouches(null);
        editor.draggingScreen = false;
        var end = Screen(editor, to.X, to.Z);
        // The second argument is true here, unlike in Tap: it marks the lift that ends the
        // drawing, and the state must then be FinishedDrawing before the path can be applied.
        editor.OnTouchTap(new Vector3(end.X, end.Y, 0f), true, false);
        Assert.Equal(PathState.FinishedDrawing, editor.pathState);
        Routine(app, editor, editor.ApplyAndSavePath);
    }

    /// <summary>
    /// Switches to the placing step, selects the prop and taps; the state check makes sure the tap
    /// landed before ApplyProp commits it.
    /// </summary>
    static void PlaceProp(Installation app, LevelEditor editor, int propID, float x, float z)
    {
        editor.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
        editor.SelectProp(propID);
        Tap(editor, x, z);
        Assert.Equal(PropPlacementState.Placed, editor.propState);
        editor.ApplyProp();
        app.Host.Step();
    }

    [Fact]
    public void AMapMadeInTheEditorIsPlayTestedUploadedAndRebuiltTheSameOnASecondInstallation()
    {
        string webHost = _server.BaseAddress.ToString();
        string id, made, composed;
        // The block ends before the player's installation is created, because both write the same
        // statics.
        using (var author = new Installation(webHost))
        {
            var editor = author.OpenEditor("");
            Assert.Equal(LevelCreationStep.Generation, editor.levelCreationStep);

            // Generation from chosen values, with scatter objects of the first kind.
            editor.seed = 1234;
            editor.terrainSize = 400f;
            editor.bumpsStrength = 0.8f;
            editor.treesDensity = 0.2f;
            editor.usedExtraObjects[0] = new ExtraObjectReference { arrayID = 0, density = 0.5f };
            Routine(author, editor, () => editor.GenerateTerrain(false));
            // The camera looks down on the middle of the map, near enough to tap precisely.
            editor.distanceTarget = editor.distance = 250f;
            editor.camYTarget = editor.camY = 70f;
            author.Host.Step(60);

            editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
            Stamp(author, editor, ModAction.LandscapeRaising, 170f, 190f);
            Stamp(author, editor, ModAction.Painting, 300f, 300f, EditorResourcesContent.Sand);
            Stamp(author, editor, ModAction.AddingExtraObjects, 200f, 240f, -1);
            Stamp(author, editor, ModAction.RemovingExtraObjects, 160f, 240f);
            DrawPath(author, editor, ModAction.LandscapeLowering, (150f, 160f), (250f, 170f));
            DrawPath(author, editor, ModAction.Smoothing, (150f, 210f), (250f, 230f));
            Assert.Equal(4, editor.stamps.Count);
            Assert.Equal(2, editor.paths.Count);

            editor.ChangeLevelCreationStep(LevelCreationStep.AddingMud);
            Tap(editor, 215f, 215f, doubleTap: true);
            Assert.Single(editor.mudStamps);
            editor.SelectMudStamp(-1);

            PlaceProp(author, editor, editor.spawnPointPropID, 185f, 205f);
            // The second prop must differ from the spawn point: id 0, or 1 when the spawn point
            // itself is 0.
            PlaceProp(author, editor, editor.spawnPointPropID == 0 ? 1 : 0, 205f, 185f);
            Assert.Equal(2, LevelEditorTools.PropsParent.ChildCount);

            editor.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
            editor.CreateNewRoute();
            foreach (var (x, z) in new[] { (170f, 170f), (200f, 180f), (230f, 200f) }) Tap(editor, x, z, doubleTap: true);
            Assert.Equal(3, editor.routes[0].checkpoints.Count);
            editor.ApplyRoute();

            // Play-test on the spawn point, then back to editing.
            editor.ChangeLevelCreationStep(LevelCreationStep.None);
            author.Host.Step(5);
            var manager = Backtrail.Platform.Object.FindObjectsOfType<LevelEditorManager>(true).Single();
            // False starts play and true returns to editing, as the Playing check confirms.
            manager.SwitchMode(false);
            Assert.True(manager.Playing);
            author.Host.Step(100);
            Assert.True(VehicleLoader.Instance!.playerVehicle!.ActiveSelf);
            manager.SwitchMode(true);
            author.Host.Step(5);
            // Taken after the play-test, so any change the drive left in the terrain would be part
            // of this digest and show up as a mismatch with the rebuilt map.
            made = MapDigest.Of(TerrainOf());

            // Saved and uploaded.
            editor.mapName = "Ridge run";
            editor.mapDescription = "Mud, a ridge and a route";
            editor.mapVisible = true;
            // Composed after the name, description and visibility are set, so that they are part
            // of the text compared at the end.
            composed = editor.ComposeDescription();
            // Null means that no result has come yet, which is what the wait below tests; false
            // means the upload succeeded.
            bool? failed = null;
            editor.OnLevelUploadFinished += f => failed = f;
            editor.UploadMap();
            // Recorded as this installation's before any reply: a game that dies waiting still finds its hidden map.
            Assert.True(LevelEditorTools.IsMapMadeMyMe(editor.mapID));
            author.StepUntil(() => failed != null, "the upload");
            Assert.False(failed);
            id = editor.mapID;
            Assert.True(editor.mapUploaded);
            Assert.True(LevelEditorTools.IsMapMadeMyMe(id));
        }

        // Starts with an empty preference store and a new token, so the map can reach this
        // installation through the server alone.
        using (var player = new Installation(webHost))
        {
            var opened = player.OpenEditor(id);
            Assert.Equal(id, opened.mapID);
            Assert.Equal("Ridge run", opened.mapName);
            Assert.Equal(4, opened.stamps.Count);
            Assert.Equal(2, opened.paths.Count);
            Assert.Single(opened.mudStamps);
            Assert.Single(opened.routes);
            // Heights, layer weights, trees and everything placed: bit for bit.
            Assert.Equal(made, MapDigest.Of(TerrainOf()));
            Assert.Equal(composed, opened.ComposeDescription());
        }
    }
}
