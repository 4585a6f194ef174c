/*
 * Tracks whether the body touches something, passes fresh contacts to GotHit, and reports
 * checkpoints to the manager that fits the game type.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

// Contacts of the body and checkpoint triggers.
public partial class CarController
{
    protected override void OnCollisionEnter(Collision collision)
    {
        TouchingGround = true;
        GotHit(collision);
    }

    protected override void OnCollisionStay(Collision collision) => TouchingGround = true;

    /// <summary>
    /// When one of several contacts ends, the flag drops until OnCollisionStay of another sets it
    /// again.
    /// </summary>
    protected override void OnCollisionExit(Collision collision) => TouchingGround = false;

    protected override void OnTriggerEnter(Collider other)
    {
        var checkpoint = other.GetComponent<Checkpoint>();
        if (checkpoint == null) return;
        if (GameState.GameType == GameType.TrailRace) TrailRaceManager.Instance?.CollidedWithCheckpoint(checkpoint);
        else RacingManager.Instance?.CollidedWithCheckpoint(checkpoint);
    }
}
