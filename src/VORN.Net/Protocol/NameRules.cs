namespace VORN.Net.Protocol;

/// <summary>Shape rules for names that other players see: bounded length, no control characters.</summary>
public static class NameRules
{
    public const int MaxNicknameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxUserIdLength = 64;
    public const int MaxChannelNameLength = 64;
    public const int MaxPropertyKeyLength = 32;

    public static bool IsValid(string? name, int maxLength) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= maxLength && !name.Any(char.IsControl);
}
