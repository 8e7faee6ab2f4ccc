using VORN.Engine.Core;
using VORN.Game.Match;

namespace VORN.Game.Modes;

/// <summary>
/// Elimination: the rounds of <see cref="kx_RoundMode"/> as they are; a round ends only when a side has nobody
/// standing or when the clock runs out.
/// </summary>
public sealed class kx_Elimination : kx_RoundMode
{
    private static kx_Elimination? _instance;

    public static kx_Elimination? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_Elimination>();

    protected override GameMode Mode => GameMode.ELIM;

    protected override string RoundLogName => "Elimination";
}
