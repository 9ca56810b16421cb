namespace Fernhaul.Kits.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopLeft, TopCenter, TopRight,
    CenterLeft, Centered, CenterRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>The kinds of advertisement the mediation layer serves.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>Why a load or a display failed.</summary>
public enum AdErrorCode
{
    /// <summary>No advertisement could be served (the house catalogue is empty, or loads were told to fail).</summary>
    NoFill = 204,
    /// <summary>The SDK was asked to work before it reported itself initialised.</summary>
    NotInitialized = -5,
    /// <summary>Show was called for an ad unit that has no advertisement loaded.</summary>
    NotReady = -24,
    /// <summary>Another full-screen advertisement is on the screen.</summary>
    AlreadyShowing = -23,
    /// <summary>The advertisement could not be put on the screen.</summary>
    DisplayFailed = -4205,
    /// <summary>The ad unit identifier is empty.</summary>
    InvalidAdUnit = -1,
}

public readonly record struct AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => $"{(int)Code} {Code}: {Message}";
}

/// <summary>What a rewarded advertisement pays: a label and an amount (the game decides its own payout).</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>One advertisement of the publisher's own catalogue, shown instead of a network's.</summary>
public sealed record HouseAd(string Product, string Tagline, Engine.Color Accent);
