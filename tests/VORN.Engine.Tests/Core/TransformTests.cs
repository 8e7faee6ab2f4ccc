/*
 * Checks the axis conventions and the parent and child arithmetic of transforms. Forward is +Z and
 * up is +Y when nothing is rotated, and the expected vectors are worked out by hand from that.
 * Results are compared within a small tolerance, because rotations go through floating-point
 * trigonometry.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, so one tolerance covers the three components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // positive yaw turns forward to the right
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(-45f, 0f, 0f, 0f, 0.7071f, 0.7071f)]
    public void EulerAnglesFollowOurAxes(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 120f, 5f)]
    [InlineData(0f, 270f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // Compares the rotations and not the angles, because different angles can describe one
        // orientation: a pitch of 350 may come back as -10.
        Vector3 back = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.True(Rotation.Angle(Rotation.Euler(x, y, z), Rotation.Euler(back)) < 0.01f, $"{back}");
    }

    [Fact]
    public void ChildPointsAndDirectionsFollowAScaledRotatedParent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        // With worldPositionStays false the child takes on the parent's frame, so its own rotation
        // adds nothing to the results below.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), turns to (2, 0,
        // 0) and moves to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction ignores scale and keeps length 1, while the vector on the next line is
        // scaled to 2; neither is shifted by the parent's position.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(Vector3.UnitZ));

        // The offset from the parent is (0, 4, 0); yaw does not change it and the scale of 2
        // halves it to a local height of 2.
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        parent.Transform.Position = Vector3.Zero; // moving the parent moves the child
        Near(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementWhenAsked()
    {
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = Rotation.Euler(0, 45, 0);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(5, 5, 5);
        b.Transform.Rotation = Rotation.Euler(10, 20, 0);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(5, 5, 5), b.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(10, 20, 0), b.Transform.Rotation) < 0.01f);

        b.Transform.SetParent(null);
        Near(new Vector3(5, 5, 5), b.Transform.Position);

        // Puts b under a again, so making a a child of b would close a loop, which has to throw.
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void LookAtFacesTheTarget()
    {
        var o = new SceneObject("Eye");
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LookAt(new Vector3(3, 4, 0));
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), o.Transform.Forward);
        // Forward alone leaves the roll open; an upright pose has its up vector at (-0.8, 0.6, 0),
        // while an upside-down one would have a negative Y.
        Assert.True(o.Transform.Up.Y > 0f);
    }
}
