using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.Maps.Props;

/// <summary>A maps world with the prop content registered and small hand-made pieces for snapping.</summary>
public class PropsWorld : MapsWorld
{
    /// <summary>Editor resources with the prop content and the route markers (the game-wide record is not relied on).</summary>
    protected readonly LevelEditorResources Resources;

    protected PropsWorld()
    {
        PropContent.EnsureRegistered();
        Resources = new LevelEditorResources { propsDictionary = PropContent.PropsDictionary() };
        PropContent.FillRouteResources(Resources);
    }

    protected static Prop Template(string name) => Content.Load<GameObject>(PropContent.PropsPath + name)!.GetComponent<Prop>()!;

    /// <summary>An instance of a content prop (set up by its creation hook) at a pose.</summary>
    protected static Prop Place(string name, Vector3 position, float yaw = 0f)
    {
        var p = Object.Instantiate(Template(name));
        p.Transform.Position = position;
        p.Transform.Rotation = MapAngles.Yaw(yaw);
        return p;
    }

    /// <summary>
    /// A 10 m long piece along z with a snap point at each end (front +z, rear -z turned round), each with
    /// affectors 2 m to its sides, and a collider so neighbours find it.
    /// </summary>
    protected static Prop Piece(PropType type, Vector3 position, float yaw = 0f, bool initialize = true, bool affectors = true)
    {
        var go = new GameObject("Piece");
        go.Transform.Position = position;
        go.Transform.Rotation = MapAngles.Yaw(yaw);
        var prop = go.AddComponent<Prop>();
        go.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 10f);
        SnapPoint End(string n, float z)
        {
            var t = new GameObject(n).Transform;
            t.SetParent(go.Transform, false);
            t.LocalPosition = new Vector3(0f, 0f, z);
            t.LocalRotation = MapAngles.Yaw(z > 0 ? 0f : 180f);
            var sp = new SnapPoint { transform = t };
            if (affectors)
            {
                float left = z > 0 ? -2f : 2f;
                sp.leftAffector = Child(go.Transform, n + "L", new Vector3(left, 0f, z));
                sp.rightAffector = Child(go.Transform, n + "R", new Vector3(-left, 0f, z));
            }
            return sp;
        }
        prop.propType = type;
        prop.snapPoints = [End("Front", 5f), End("Rear", -5f)];
        prop.snapRadius = 1.5f;
        prop.snapPosition = true;
        prop.snapAngle = true;
        if (initialize) prop.Initialize();
        else prop.initialized = false;
        return prop;
    }

    protected static Transform Child(Transform parent, string name, Vector3 local)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }
}
