using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The winch's own content, registered on first use unless a content pack already provides it: the target
/// marker, the land anchor, the reach projector and the rope material.
/// </summary>
internal static class WinchContent
{
    public static void Register()
    {
        if (!Content.Exists(WinchManager.WinchTargetPath))
        {
            Content.Register(WinchManager.WinchTargetPath, static () =>
            {
                var go = new GameObject("WinchTarget");
                go.AddComponent<SpriteRenderer>().Color = new Color(0f, 1f, 0f, 1f);
                go.AddComponent<WinchTarget>();
                return go;
            });
        }
        if (!Content.Exists(WinchManager.LandAnchorPath))
            Content.Register(WinchManager.LandAnchorPath, static () => new GameObject("LandAnchor"));
        if (!Content.Exists(WinchManager.WinchZoneProjectorPath))
        {
            Content.Register(WinchManager.WinchZoneProjectorPath, static () =>
            {
                var go = new GameObject("WinchZoneProjector");
                var p = go.AddComponent<Projector>();
                p.Orthographic = true;
                // Straight down onto the ground under the vehicle.
                go.Transform.Rotation = Quat.LookRotation(Vec3.Down, Vec3.Forward);
                return go;
            });
        }
        if (!Content.Exists(WinchManager.RopeMaterialPath))
        {
            Content.Register(WinchManager.RopeMaterialPath, static () =>
            {
                var m = Material.Of("line");
                m.Color = new Color(0.15f, 0.13f, 0.1f, 1f);
                return m;
            });
        }
    }
}
