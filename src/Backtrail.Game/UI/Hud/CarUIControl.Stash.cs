namespace Backtrail.Game;

// The lockbox's warning sounds.
public partial class CarUIControl
{
    /// <summary>Ticks faster and higher as the lockbox's time runs out.</summary>
    public void LockboxCountdown(float timeLeft)
    {
        if (TickingSound == null) return;
        if (!TickingSound.IsPlaying) TickingSound.Play();
        float rate = timeLeft > 0f ? 1f / timeLeft : 4f;
        TickingSound.Pitch = 1f + Math.Clamp(rate, 0.01f, 4f);
    }

    public void LockboxBomb() => BombSound?.Play();

    public void StopTicking() => TickingSound?.Stop();
}
