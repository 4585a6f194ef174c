/*
 * Builds the garage that serves as the menu's backdrop, out of plain boxes created in code, and
 * wires it to the menu. Register hands Build to the scene manager, and Build makes the light and
 * room first, then the vehicle places, camera and menu. BuildRoom returns the room's root, which
 * stays at the world origin; the vehicle places, the selector spot and the showcases hang on it.
 * Lit and Block are the helpers that supply the room's materials and boxes. The menu must exist
 * before the dealership, showcases and dyno room, because each of those calls takes it or
 * something it holds.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The menu scene: a garage room (concrete floor with painted bays, block walls, roof beams and lamps, a roller
/// storage door, a workbench), the owned vehicles on their garage places, the dealership's show spot, the camera
/// target the menu camera orbits, and the menu's screens.
/// </summary>
public static class MenuScene
{
    public const string Name = GameRoad.MenuScene;

    /// <summary>What repairing a vehicle from 0 to 100 health costs in the garage.</summary>
    public const int FullRepairPrice = 1000;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        // A fog end of 0 makes SetUpSky switch fog off, so the black fog colour and zero start
        // have no effect here.
        var light = MapSceneKit.SetUpSky("Garage sky", new Color(0.42f, 0.43f, 0.46f), new Color(0f, 0f, 0f), 0f, 0f, new Vector3(60f, 30f, 0f), 0.9f);
        // SetUpSky gives the sun its own warm colour, so this paler one has to be set after the
        // call.
        light.Color = new Color(1f, 0.96f, 0.9f);

        var room = BuildRoom();
        var places = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("GarageVehiclePoint " + i).Transform;
            p.SetParent(room, false);
            // The three places sit at x = -6.5, 0 and 6.5. The floor box is 0.4 thick and centred
            // on 0, so y = 0.2 is its top surface.
            p.LocalPosition = new Vector3((i - 1) * 6.5f, 0.2f, 1f);
            p.LocalRotation = Quat.Euler(0f, 200f, 0f);
            places.Add(p);
        }
        var selector = new GameObject("TruckSelectorSpawnPoint").Transform;
        selector.SetParent(room, false);
        selector.LocalPosition = new Vector3(0f, 0.2f, -5f);
        selector.LocalRotation = Quat.Euler(0f, 200f, 0f);
        var target = new GameObject("CameraTarget").Transform;
        // Reads the place's world position, so it must follow the parenting and local offset
        // above. With the room at the origin the target starts at (-6.5, 1.2, 1), one unit above
        // the first place.
        target.Position = places[0].Position + Vec3.Up;

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 200f;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<ColorLookup>().Amount = 0.5f;
        var orbit = camObj.AddComponent<CameraController>();
        orbit.cameraMode = CameraMode.Free;
        // The menu receives this same Transform as its CameraTarget below, so moving it there also
        // moves the point the camera is tied to.
        orbit.forcedTarget = target;
        orbit.DistanceStart = 8f;
        orbit.MinDistance = 5f;
        orbit.MaxDistance = 12f;
        orbit.XStart = 200f;
        orbit.YStart = 14f;
        // The offset is about 8.5 units long, which lies between the orbit's minimum of 5 and
        // maximum of 12.
        camObj.Transform.Position = target.Position + new Vector3(3f, 2.5f, -7.5f);
        camObj.Transform.LookAt(target.Position, Vec3.Up);
        new GameObject("Graphics").AddComponent<GraphicsManager>().dontChangeDistanceSettings = true;

        var menu = MenuScreens.Build();
        menu.GarageVehiclePoints = places;
        menu.TruckSelectorSpawnPoint = selector;
        menu.CameraTarget = target;
        // A wreck costs as much to mend here as out on a map; the wash label shows what a wash is charged.
        menu.FullRepairPrice = FullRepairPrice;
        menu.WashPrice = MenuManager.WashCost;
        MenuScreens.StockDealership(menu);
        // The watched-ads ledger of the dealership's ad-paid vehicles lives with the garage.
        new GameObject("Watched ads").AddComponent<SaveAdData>();
        GarageShowcases.Build(menu, room);
        GarageRoomsContent.BuildDynoRoom(menu.DynoChart);
        GarageRoomsContent.BuildTestRoom();
    }

    /// <summary>
    /// Every call creates a new material, so BuildRoom keeps each one in a local and shares it
    /// between boxes of the same surface.
    /// </summary>
    static Material Lit(string name, Color c, float gloss = 0.1f)
    {
        var m = new Material(Shader.Find("lit")!) { Name = name, Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// The position is the box's centre in the parent's space. Size goes into both mesh and
    /// collider while the scale stays untouched, so the two match; pass collide as false for
    /// decoration.
    /// </summary>
    static void Block(Transform parent, string name, Vector3 size, Vector3 at, Material mat, bool collide = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        if (collide) go.AddComponent<BoxCollider>().Size = size;
    }

    static Transform BuildRoom()
    {
        var room = new GameObject("Garage").Transform;
        var concrete = Lit("Concrete floor", new Color(0.5f, 0.5f, 0.49f), 0.25f);
        var wall = Lit("Block wall", new Color(0.62f, 0.6f, 0.56f));
        var trim = Lit("Wall trim", new Color(0.85f, 0.55f, 0.12f));
        var steel = Lit("Steel", new Color(0.3f, 0.32f, 0.35f), 0.4f);
        var door = Lit("Roller door", new Color(0.55f, 0.58f, 0.6f), 0.3f);
        var paint = Lit("Bay lines", new Color(0.95f, 0.85f, 0.2f));
        var lamp = Lit("Lamp", new Color(1f, 0.98f, 0.9f), 0.9f);
        var bench = Lit("Workbench", new Color(0.45f, 0.32f, 0.2f));
        // Width, depth and height: the room spans x from -12 to 12 and z from -9 to 9, and most
        // placements below derive from these.
        const float w = 24f, d = 18f, h = 7f;
        Block(room, "Floor", new Vector3(w, 0.4f, d), new Vector3(0f, 0f, 0f), concrete);
        Block(room, "Back wall", new Vector3(w, h, 0.4f), new Vector3(0f, h / 2f, d / 2f), wall);
        Block(room, "Left wall", new Vector3(0.4f, h, d), new Vector3(-w / 2f, h / 2f, 0f), wall);
        Block(room, "Right wall", new Vector3(0.4f, h, d), new Vector3(w / 2f, h / 2f, 0f), wall);
        Block(room, "Roof", new Vector3(w, 0.3f, d), new Vector3(0f, h, 0f), wall, collide: false);
        // The front: wall either side of the wide entrance, and the lintel over it.
        Block(room, "Front wall left", new Vector3(5f, h, 0.4f), new Vector3(-w / 2f + 2.5f, h / 2f, -d / 2f), wall);
        Block(room, "Front wall right", new Vector3(5f, h, 0.4f), new Vector3(w / 2f - 2.5f, h / 2f, -d / 2f), wall);
        // The front walls each cover 5 units inward from the corners, leaving an opening of 24 -
        // 10 = 14, which the lintel spans. Its underside is at 5.4.
        Block(room, "Lintel", new Vector3(w - 10f, 1.6f, 0.4f), new Vector3(0f, h - 0.8f, -d / 2f), wall, collide: false);
        // The back wall's inner face is at z = 8.8 and the stripe's back at 8.795, a sliver in
        // front, so the two surfaces don't coincide and flicker.
        Block(room, "Stripe", new Vector3(w - 0.5f, 0.35f, 0.05f), new Vector3(0f, 1.2f, d / 2f - 0.23f), trim, collide: false);
        for (int i = 0; i < 4; i++)
        {
            // Beams stand at x = -9, -3, 3 and 9. Their tops reach 6.85, exactly the underside of
            // the roof.
            float x = -w / 2f + 3f + i * 6f;
            Block(room, "Beam " + i, new Vector3(0.3f, 0.5f, d), new Vector3(x, h - 0.4f, 0f), steel, collide: false);
            Block(room, "Lamp " + i, new Vector3(1.6f, 0.12f, 0.4f), new Vector3(x + 3f, h - 0.8f, 0f), lamp, collide: false);
        }
        // Lines fall at x = -9.75, -3.25, 3.25 and 9.75, halfway between the vehicle places, so
        // each place has a line on both sides. Keep the 6.5 spacing equal to the one in Build.
        for (int i = 0; i < 4; i++)
            Block(room, "Bay line " + i, new Vector3(0.15f, 0.02f, 6f), new Vector3((i - 1.5f) * 6.5f, 0.21f, 1f), paint, collide: false);
        // The storage door: a roller door with its slats, frame and warning stripes on the back wall.
        var storage = new GameObject("Storage door").Transform;
        storage.SetParent(room, false);
        storage.LocalPosition = new Vector3(7.5f, 0f, d / 2f - 0.25f);
        // Slats 0.42 high at a pitch of 0.48 leave gaps of 0.06 that show as grooves.
        for (int i = 0; i < 9; i++) Block(storage, "Slat " + i, new Vector3(5f, 0.42f, 0.1f), new Vector3(0f, 0.3f + i * 0.48f, 0f), door, collide: false);
        Block(storage, "Frame left", new Vector3(0.3f, 4.8f, 0.2f), new Vector3(-2.65f, 2.4f, 0f), steel, collide: false);
        Block(storage, "Frame right", new Vector3(0.3f, 4.8f, 0.2f), new Vector3(2.65f, 2.4f, 0f), steel, collide: false);
        Block(storage, "Frame top", new Vector3(5.6f, 0.4f, 0.2f), new Vector3(0f, 4.8f, 0f), steel, collide: false);
        Block(storage, "Sign", new Vector3(2.2f, 0.5f, 0.05f), new Vector3(0f, 5.4f, -0.1f), trim, collide: false);
        // A workbench with a tool board along the left wall.
        Block(room, "Workbench", new Vector3(1.2f, 1f, 4f), new Vector3(-w / 2f + 1f, 0.7f, 3f), bench);
        Block(room, "Tool board", new Vector3(0.1f, 1.6f, 3.6f), new Vector3(-w / 2f + 0.3f, 2.2f, 3f), steel, collide: false);
        Block(room, "Tyre stack", new Vector3(1f, 1.6f, 1f), new Vector3(-w / 2f + 1.2f, 1f, -3f), Lit("Tyres", new Color(0.08f, 0.08f, 0.08f)));
        // These lights are not parented to the room, so their positions are world coordinates and
        // match it only while its root stays at the origin.
        foreach (var x in new[] { -6f, 6f })
        {
            var l = new GameObject("Garage light").AddComponent<Light>();
            l.Type = LightType.Point;
            l.Intensity = 1.2f;
            l.Color = new Color(1f, 0.95f, 0.85f);
            l.Transform.Position = new Vector3(x, h - 1.2f, -1f);
        }
        return room;
    }
}
