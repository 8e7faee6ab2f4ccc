using System.Numerics;
using VORN.Engine.Core;
using VORN.Game.Presentation;

namespace VORN.Game.Combat;

/// <summary>
/// Where a fire bomb or a smoke grenade went off: shows the pooled flames or smoke there, and takes itself (and what
/// else it carries, the fire's volume) away once that has lasted.
/// </summary>
public sealed class LingeringEffect : Behaviour
{
    public string EffectName = "";
    public float Lasts = 10f;

    protected override void OnStart()
    {
        kx_ObjectPooling.Instance?.Instantiate(EffectName, Transform.Position, Quaternion.Identity);
        SceneObject.Destroy(SceneObject, Lasts);
    }
}
