using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Game.Bots;

/// <summary>A place where a bot can take cover; it joins the scene's cover list when it wakes.</summary>
public sealed class kx_AICoverPoint : Behaviour
{
    /// <summary>A bot holding this point crouches.</summary>
    public bool Crouch;
    public kx_AICovertPointManager? CoverManager;

    public Vector3 Position => Transform.Position;

    protected override void OnWake()
    {
        CoverManager ??= kx_AICovertPointManager.Instance;
        kx_AICovertPointManager.Register(this);
    }

    protected override void OnDestroy() => kx_AICovertPointManager.AllCovers.Remove(this);
}
