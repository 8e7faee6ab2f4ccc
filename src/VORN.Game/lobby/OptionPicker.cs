namespace VORN.Game.Lobby;

/// <summary>Steps an index over an option list, wrapping at both ends.</summary>
public static class OptionPicker
{
    public static int Step(int index, int count, bool forward)
    {
        if (count <= 0) return 0;
        if (forward) return (index + 1) % count;
        return index - 1 < 0 ? count - 1 : index - 1;
    }

    /// <summary>An index that may come from elsewhere (a fixed table, an old preference) kept inside the list.</summary>
    public static int Within(int index, int count) => count <= 0 ? 0 : (index % count + count) % count;
}
