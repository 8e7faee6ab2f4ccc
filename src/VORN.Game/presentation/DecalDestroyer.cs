using VORN.Engine.Core;

namespace VORN.Game.Presentation;

/// <summary>
/// Takes a mark or a burst away <see cref="lifeTime"/> seconds after it shows: a pooled one goes back under the scene's
/// pool, hidden and ready for its next turn (a mark stuck to a moving body would otherwise ride it, or die with it),
/// anything else is destroyed. A pooled one handed out again while still shown counts its time afresh.
/// </summary>
public sealed class DecalDestroyer : Behaviour, IPoolHandOut
{
    private const string RemoveTimer = "Remove";

    public bool Pooled = true;
    public float lifeTime = 5f;

    protected override void OnEnable() => Schedule();

    public void OnHandOut() => Schedule();

    private void Schedule()
    {
        CancelInvoke(RemoveTimer);
        Invoke(RemoveTimer, Remove, lifeTime);
    }

    private void Remove()
    {
        if (!Pooled)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (kx_ObjectPooling.Instance is { } pool && Transform.Parent != pool.Transform) Transform.SetParent(pool.Transform, true);
        SceneObject.SetActive(false);
    }
}
