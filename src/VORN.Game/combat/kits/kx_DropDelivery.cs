using System.Collections;
using System.Globalization;
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;

namespace VORN.Game.Combat;

/// <summary>
/// A supply drop on its way: a beam grows up from the marked spot and a ring opens round it, then the crate comes down
/// from 500 m over <see cref="DeliveryTime"/> seconds with the time left shown, and 1.5 s after touch-down the kit it
/// carries lies there.
/// </summary>
public sealed class kx_DropDelivery : Behaviour
{
    public const float Height = 500f;
    public const float LineSeconds = 2f;
    public const float SettleSeconds = 1.5f;

    public Transform? PackageHolder;
    public Transform? CircleTransform;
    /// <summary>The beam from the ground up, one unit tall at scale 1.</summary>
    public Transform? Line;
    public WorldLabel? TimeText;
    /// <summary>The blast template created where it lands: it hurts from the caller's client only.</summary>
    public string DeliveryEffect = "";
    public AudioClip? DropSound;
    public float DeliveryTime = 4f;
    public string InstacePrefab = "";

    /// <summary>Where the crate falls to, and whether it has landed.</summary>
    public Vector3 GroundPoint { get; private set; }
    public bool Landed { get; private set; }
    /// <summary>The crate is on its way down (the beam has grown, it has not landed).</summary>
    public bool IsFalling { get; private set; }
    /// <summary>Metres from the crate to the ground point.</summary>
    public float Altitude => (PackageHolder?.Position.Y ?? GroundPoint.Y) - GroundPoint.Y;

    /// <summary>How far along its fall the crate is for a share <paramref name="d"/> of the time: fast from the sky, slowing under its canopy.</summary>
    public static float DropCurve(float d) => Math.Clamp(1f - (1f - d) * (1f - d), 0f, 1f);

    /// <summary>How far the beam and ring have opened: eased in and out.</summary>
    public static float LineExpandCurve(float d) => Math.Clamp(d * d * (3f - 2f * d), 0f, 1f);

    /// <summary>"00:07": the seconds left, rounded.</summary>
    public static string TimeLeft(float deliveryTime, float d) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", 0, MathF.Round(deliveryTime - deliveryTime * d));

    /// <summary>This client called the drop: its landing blast hurts here, and only here.</summary>
    public bool CalledHere { get; private set; }

    public void Dispatch(Vector3 position, float deliveryTime, string kit, string kitName, bool calledHere)
    {
        CalledHere = calledHere;
        DeliveryTime = deliveryTime;
        InstacePrefab = kit;
        GroundPoint = position - new Vector3(0f, 0.1f, 0f);
        Transform.Position = GroundPoint;
        if (PackageHolder is not null) PackageHolder.Position = GroundPoint + new Vector3(0f, Height, 0f);
        if (CircleTransform is not null) CircleTransform.LocalScale = Vector3.Zero;
        if (Line is not null) Line.LocalScale = Vector3.Zero;
        if (TimeText is not null) TimeText.Enabled = false;
        StartRoutine(Deliver(kitName));
    }

    // Every client shows the blast; were it to hurt on each, a player under the crate would be hit once per client.
    private void Land()
    {
        if (DeliveryEffect.Length == 0) return;
        var effect = Templates.Instantiate(DeliveryEffect, GroundPoint, Quaternion.Identity);
        if (effect?.GetComponent<kx_ExplosionDamage>() is { } blast) blast.isNetwork = !CalledHere;
    }

    private IEnumerator Deliver(string kitName)
    {
        for (float d = 0f; d < 1f; d += Time.Delta / LineSeconds)
        {
            float e = LineExpandCurve(d);
            if (CircleTransform is not null) CircleTransform.LocalScale = new Vector3(3f * e, 0.02f, 3f * e);
            if (Line is not null) Line.LocalScale = new Vector3(0.08f, Height * e, 0.08f);
            yield return null;
        }
        Vector3 start = PackageHolder?.Position ?? GroundPoint;
        if (TimeText is not null) TimeText.Enabled = true;
        IsFalling = true;
        for (float d = 0f; d < 1f; d += Time.Delta / DeliveryTime)
        {
            if (PackageHolder is not null) PackageHolder.Position = start + (GroundPoint - start) * DropCurve(d);
            if (TimeText is not null) TimeText.Text = TimeLeft(DeliveryTime, d);
            yield return null;
        }
        if (PackageHolder is not null) PackageHolder.Position = GroundPoint;
        if (TimeText is not null) TimeText.Text = TimeLeft(DeliveryTime, 1f);
        Landed = true;
        IsFalling = false;
        yield return new WaitSeconds(SettleSeconds);
        Land();
        var kit = InstacePrefab.Length > 0 ? Templates.Instantiate(InstacePrefab, GroundPoint, Quaternion.Identity) : null;
        if (kit?.GetComponent<kx_Kit>() is { } made)
        {
            if (made.m_manager?.AdoptDropped(made, kitName) != true) SceneObject.Destroy(kit);
        }
        else Log.Warning("No kit instance");
        if (DropSound is not null) (GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>()).PlayOneShot(DropSound);
        SceneObject.Destroy(SceneObject, 3f);
        PackageHolder?.SceneObject.SetActive(false);
        CircleTransform?.SceneObject.SetActive(false);
        Line?.SceneObject.SetActive(false);
        if (TimeText is not null) TimeText.Enabled = false;
    }
}
