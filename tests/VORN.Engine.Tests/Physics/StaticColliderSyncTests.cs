using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Tests.Support;
using PhysicsQueries = VORN.Engine.Physics.Physics;

namespace VORN.Engine.Tests.Physics;

/// <summary>Colliders without a rigid body that move with animated joints (hit zones): moved in place, rebuilt only when rescaled.</summary>
public sealed class StaticColliderSyncTests : EngineTest
{
    [Fact]
    public void TurningAJointMovesItsScaledColliderWithoutRebuildingIt()
    {
        var joint = new SceneObject("Joint");
        joint.Transform.Position = new Vector3(0f, 1f, 5f);
        var limb = new SceneObject("Limb");
        limb.Transform.SetParent(joint.Transform, false);
        limb.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        limb.Transform.LocalScale = new Vector3(0.13f, 0.32f, 0.13f);
        var box = limb.AddComponent<BoxCollider>();
        Frames(1);
        var shape = box.Shapes[0];

        for (int i = 1; i <= 90; i++)
        {
            joint.Transform.LocalRotation = Rotation.Euler(-i, 0f, 0f);
            Frames(1);
        }
        Assert.Same(shape, box.Shapes[0]);
        // Swung forward to about level: the limb now lies along +Z from the joint.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 3f, 5.3f), -Vector3.UnitY, out RaycastHit hit, 5f));
        Assert.Same(box, hit.Collider);

        limb.Transform.LocalScale = new Vector3(0.5f, 0.32f, 0.5f);
        Frames(1);
        Assert.NotSame(shape, box.Shapes[0]);
    }
}
