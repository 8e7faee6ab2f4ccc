namespace VORN.Game.Match;

/// <summary>
/// A game component whose updates come from <see cref="kx_UpdateManager"/> rather than from the engine: override
/// only the update operations you need; the manager calls exactly those. Overrides of the wake, enable, disable and
/// destroy hooks must call the base, which registers and unregisters.
/// </summary>
public abstract class kx_ManagedBehaviour : kx_NetworkHelper
{
    public bool isRegister { get; internal set; }

    protected override void OnWake() => kx_UpdateManager.AddItem(this);
    protected override void OnDisable() => kx_UpdateManager.RemoveSpecificItem(this);
    protected override void OnDestroy() => kx_UpdateManager.RemoveSpecificItem(this);
    protected override void OnEnable() => kx_UpdateManager.AddItem(this);

    /// <summary>Per frame.</summary>
    public virtual void OnManagedUpdate() { }
    /// <summary>Per fixed step.</summary>
    public virtual void OnManagedFixedUpdate() { }
    /// <summary>Late in the frame.</summary>
    public virtual void OnManagedLateUpdate() { }
    /// <summary>About twice a second.</summary>
    public virtual void OnSlowUpdate() { }
}
