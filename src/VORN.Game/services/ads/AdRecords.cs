namespace VORN.Game.Services.Ads;

/// <summary>The kinds of full-screen advertisement, numbered as the mediation service numbers them.</summary>
public enum AdType
{
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>The user's answer to the mediation service's data use, as the service numbers it.</summary>
public enum AdConsent
{
    Undefined = 0,
    Accepted = 1,
    Denied = 2,
}

/// <summary>Banner sizes and positions in the mediation service's numbering.</summary>
public static class BannerLayout
{
    public const int StandardSize = 1;
    public const int TopRight = 2;
}

/// <summary>What the service tells about one paid showing.</summary>
public sealed record ImpressionData(string PriceAccuracy, string NetworkName, string AdUnitIdentifier, AdType AdType)
{
    /// <summary>The price accuracy of an impression whose price the network keeps to itself.</summary>
    public const string Undisclosed = "undisclosed";
}

/// <summary>Why an advertisement could not be loaded.</summary>
public sealed record AdLoadError(int Code, string Reason);
