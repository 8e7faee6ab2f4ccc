using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Game.Match;

namespace VORN.Game.Combat;

/// <summary>A forbidden volume: the local player's character that stays inside for <see cref="TimeToDeath"/> seconds dies.</summary>
public sealed class kx_DeathZone : Behaviour
{
    private const string CountTick = "DeathCount";

    public int TimeToDeath = 5;
    public string CustomMessage = "you're in a zone prohibited \n returns to the playing area or die at \n";
    /// <summary>The zone counting down on the local player now, whose text the kill-zone panel shows.</summary>
    public static kx_DeathZone? Counting { get; private set; }

    public int Remaining { get; private set; }
    /// <summary>The kill-zone panel's text; empty while hidden.</summary>
    public string PanelText { get; private set; } = "";

    private kx_PlayerHealthManager? _victim;

    protected override void OnWake() => Remaining = TimeToDeath;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLocalLivingCharacter(other) || IsInvoking(CountTick)) return;
        Remaining = TimeToDeath;
        _victim = other.GetComponentInParent<kx_PlayerHealthManager>();
        Counting = this;
        ShowCount();
        InvokeRepeating(CountTick, Tick, 1f, 1f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(kx_DamageArea.PlayerTag)) ResetCount();
    }

    protected override void OnDisable() => ResetCount();

    private void Tick()
    {
        // A character that died or went while inside reports no exit; its successor must not inherit the count.
        if (_victim is not { IsAlive: true, dead: false })
        {
            ResetCount();
            return;
        }
        Remaining--;
        if (Remaining > 0)
        {
            ShowCount();
            return;
        }
        ResetCount();
        if (kx_NetworkHelper.FindPlayerView(kx_GameManager.LocalPlayerViewID)?.GetComponent<kx_PlayerHealthManager>() is { } health)
            health.Suicide();
        else
            Log.Warning("This view " + kx_GameManager.LocalPlayerViewID + " is not found");
    }

    private void ShowCount() =>
        PanelText = CustomMessage + "<color=red><size=25>" + Remaining.ToString("00", CultureInfo.InvariantCulture) + "</size>s</color>";

    private void ResetCount()
    {
        CancelInvoke(CountTick);
        Remaining = TimeToDeath;
        PanelText = "";
        _victim = null;
        if (Counting == this) Counting = null;
    }

    private static bool IsLocalLivingCharacter(Collider other) =>
        other.SceneObject.CompareTag(kx_DamageArea.PlayerTag) && kx_GameManager.isLocalAlive;
}
