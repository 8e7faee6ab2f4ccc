using System.Collections;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Timing;
using VORN.Game.Match;

namespace VORN.Game.Combat;

/// <summary>The thrown marker: after its delay it calls the drop where it lies and goes.</summary>
public sealed class kx_DropCaller : Behaviour
{
    /// <summary>The pooled effect shown as it calls.</summary>
    public string DestroyEffect = "";
    public int KitID;

    public void SetUp(int kitToCall, float delay)
    {
        KitID = kitToCall;
        StartRoutine(CallProcess(delay));
    }

    public IEnumerator CallProcess(float delay)
    {
        yield return new WaitSeconds(delay);
        Vector3 at = GetComponent<Rigidbody>()?.Position ?? Transform.Position;
        kx_EventHandler.KitAirEvent(at, KitID);
        if (DestroyEffect.Length > 0) Presentation.kx_ObjectPooling.Instance?.Instantiate(DestroyEffect, at, Quaternion.Identity);
        SceneObject.Destroy(SceneObject);
    }
}
