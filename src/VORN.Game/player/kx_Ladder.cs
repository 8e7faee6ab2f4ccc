using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Timing;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// A climbable object: three points (bottom, middle, top) the climber is carried to, and the two trigger volumes it
/// is entered by. The object's forward axis is the climbing direction.
/// </summary>
public sealed class kx_Ladder : Behaviour
{
    public const string TopTriggerName = "TopTrigger";
    public const string BottomTriggerName = "BottomTrigger";
    private const float ReuseDelay = 1.5f;

    public Vector3[] Points = new Vector3[3];
    public Collider? TopCollider;
    public Collider? BottomCollider;
    public bool HasPending;
    public int CurrentPoint;
    public Collider? InsertionPoint;
    /// <summary>Starts far in the past so that a new ladder can be used at once.</summary>
    public float LastTime = float.NegativeInfinity;

    public bool CanUse => Time.Elapsed - LastTime > ReuseDelay;

    /// <summary>Horizontal direction from the ladder's face towards the climber's side.</summary>
    public Vector3 Outward
    {
        get
        {
            Vector3 up = Transform.Up;
            var flat = new Vector3(up.X, 0f, up.Z);
            return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Vector3.UnitZ;
        }
    }

    protected override void OnWake()
    {
        if (TopCollider is not null) TopCollider.SceneObject.Name = TopTriggerName;
        if (BottomCollider is not null) BottomCollider.SceneObject.Name = BottomTriggerName;
    }

    public void ToBottom() => SetPoint(0);
    public void ToMiddle() => SetPoint(1);
    public void SetToTop() => SetPoint(2);

    public void JumpOut() => LastTime = Time.Elapsed;

    public Vector3 GetCurrent => Points[CurrentPoint];

    private void SetPoint(int point)
    {
        CurrentPoint = point;
        LastTime = Time.Elapsed;
        HasPending = true;
    }
}
