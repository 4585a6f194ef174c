using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The garage's tap targets: one field-find wreck per find (a rusted, wheel-less body on blocks with a dusty
/// tarp over its bed and a tag board), each opening the box of missing parts, and the storage door.
/// </summary>
public static class GarageShowcases
{
    /// <summary>Where the field-find wreck stands in the garage room.</summary>
    public static readonly Vector3 WreckSpot = new(-9.6f, 0.2f, -1.4f);

    public static void Build(MenuManager menu, Transform room)
    {
        var rust = PropShapes.Lit("Wreck rust", new Color(0.45f, 0.24f, 0.12f), 0.05f);
        var primer = PropShapes.Lit("Wreck primer", new Color(0.36f, 0.37f, 0.35f), 0.05f);
        var tarp = PropShapes.Lit("Wreck tarp", new Color(0.24f, 0.32f, 0.22f), 0.02f);
        var block = PropShapes.Lit("Wreck blocks", new Color(0.55f, 0.55f, 0.52f), 0.05f);
        var tag = PropShapes.Lit("Wreck tag", new Color(0.95f, 0.85f, 0.2f), 0.3f);
        const PropShapes.Solid none = PropShapes.Solid.None;
        for (int i = 0; i < FieldFind.FieldFindNames.Length; i++)
        {
            // All finds share one spot, beside the workbench and the garage's first place: the garage camera
            // sees it to the right of the vehicle, clear of the side bar. Only the last found one is shown at a time.
            var root = PropShapes.Empty(room, "Field find " + FieldFind.FieldFindNames[i], WreckSpot, 170f);
            PropShapes.Box(root, "Frame", new Vector3(1.7f, 0.25f, 4.2f), rust, new Vector3(0f, 0.55f, 0f), default, none);
            PropShapes.Box(root, "Cab", new Vector3(1.7f, 0.9f, 1.3f), i % 2 == 0 ? rust : primer, new Vector3(0f, 1.2f, 0.2f), default, none);
            PropShapes.Box(root, "Hood", new Vector3(1.6f, 0.45f, 1.3f), primer, new Vector3(0f, 0.95f, 1.5f), new Vector3(4f, 0f, 0f), none);
            PropShapes.Box(root, "Bed", new Vector3(1.7f, 0.5f, 1.6f), rust, new Vector3(0f, 0.95f, -1.3f), default, none);
            PropShapes.Box(root, "Tarp", new Vector3(1.8f, 0.12f, 1.7f), tarp, new Vector3(0f, 1.25f, -1.3f), new Vector3(0f, 0f, 3f), none);
            foreach (float x in new[] { -0.6f, 0.6f })
                foreach (float z in new[] { -1.4f, 1.4f })
                    PropShapes.Box(root, "Block", new Vector3(0.3f, 0.42f, 0.3f), block, new Vector3(x, 0.21f, z), default, none);
            PropShapes.Box(root, "Tag board", new Vector3(0.8f, 0.5f, 0.04f), tag, new Vector3(0.9f, 1.4f, 2.2f), new Vector3(0f, 30f, 0f), none);
            var collider = root.GameObject.AddComponent<BoxCollider>();
            collider.Center = new Vector3(0f, 0.8f, 0f);
            collider.Size = new Vector3(1.8f, 1.6f, 4.4f);
            root.GameObject.AddComponent<FieldFindTap>();
            root.GameObject.SetActive(false);
            menu.StaticFieldFinds.Add(root.GameObject);
        }
        var door = room.Find("Storage door");
        if (door != null)
        {
            var box = door.GameObject.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, 2.4f, 0f);
            box.Size = new Vector3(5.4f, 4.8f, 0.4f);
            door.GameObject.AddComponent<GetToStorage>();
        }
    }
}
