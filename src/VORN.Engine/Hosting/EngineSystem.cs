namespace VORN.Engine.Hosting;

/// <summary>
/// An engine service that runs alongside the behaviours (physics, audio, animation...). Systems run in ascending
/// <see cref="Order"/> at fixed points of the frame described on <see cref="EngineLoop"/>.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>After the behaviours' fixed step, before routines waiting for it resume (physics steps here).</summary>
    public virtual void AfterFixedUpdate() { }

    /// <summary>After the behaviours' frame update and the routines.</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After the late update, before destruction at the end of the frame.</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>When the loop shuts down.</summary>
    public virtual void Shutdown() { }
}
