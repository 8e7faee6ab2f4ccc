namespace VORN.Game.Combat;

/// <summary>
/// Keeps shots at most one fire-rate apart on average. A frame that comes late catches up: when the gate has fallen
/// more than one period behind, it restarts one frame back, so a slow frame may fire two shots but never a backlog.
/// </summary>
public sealed class FireRateGate
{
    /// <summary>Time before which no shot fires.</summary>
    public float nextFireTime;

    /// <summary>Call once per fire frame before taking shots.</summary>
    public void CatchUp(float now, float frameTime, float fireRate)
    {
        if (now - fireRate > nextFireTime) nextFireTime = now - frameTime;
    }

    /// <summary>True while another shot is due in this frame.</summary>
    public bool IsDue(float now) => nextFireTime < now;

    /// <summary>A shot was taken.</summary>
    public void Spend(float fireRate) => nextFireTime += fireRate;

    public bool Passed(float now, float fireRate) => now - nextFireTime > fireRate;

    /// <summary>After a burst: step forward by whole periods until the gate is no longer in the past.</summary>
    public void StepPast(float now, float fireRate)
    {
        if (fireRate <= 0f)
        {
            nextFireTime = MathF.Max(nextFireTime, now);
            return;
        }
        while (nextFireTime < now) nextFireTime += fireRate;
    }
}
