namespace VORN.Game.Presentation.Audio;

/// <summary>Named sounds in the order authored; the players look them up by name or position.</summary>
public sealed class kx_AudioBank
{
    public List<AudioInfo> AudioBank = [];

    /// <summary>The first entry of that name (<paramref name="comparison"/> decides whether letter case counts).</summary>
    public AudioInfo? Find(string name, StringComparison comparison) => AudioBank.Find(a => string.Equals(a.Name, name, comparison));

    public int IndexOf(string name, StringComparison comparison) => AudioBank.FindIndex(a => string.Equals(a.Name, name, comparison));

    public AudioInfo? At(int index) => index >= 0 && index < AudioBank.Count ? AudioBank[index] : null;
}
