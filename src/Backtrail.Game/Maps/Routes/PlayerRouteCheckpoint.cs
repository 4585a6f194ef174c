using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>On the root of a route marker: the checkpoint's index in its route and the part the editor's tap selects.</summary>
public class PlayerRouteCheckpoint : Component
{
    public int checkpointID;
    public GameObject? checkpointTapTarget;

    public void ToggleTapTarget(bool on)
    {
        if (checkpointTapTarget.IsAlive()) checkpointTapTarget!.SetActive(on);
    }
}
