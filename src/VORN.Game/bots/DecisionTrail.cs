namespace VORN.Game.Bots;

/// <summary>The codes of a bot's latest decisions, for debugging: a code repeating the last one is not added again.</summary>
public sealed class DecisionTrail
{
    /// <summary>Reaching this many entries drops the oldest.</summary>
    public const int Limit = 25;

    private readonly List<int> _codes = [];

    public IReadOnlyList<int> Codes => _codes;

    public void Add(int code)
    {
        if (_codes.Count > 0 && _codes[^1] == code) return;
        _codes.Add(code);
        if (_codes.Count >= Limit) _codes.RemoveAt(0);
    }
}
