using Orvane.HyperCasual;

namespace Pucker;

/// <summary>This game's ad units and attribution token, from the deployment configuration (never from code).</summary>
public sealed class AdKeysCpiTest : AdKeys
{
    public override string? AttributionAppToken => KitConfig.Current.AttributionAppToken;

    public override string? InterstitialAdUnitId => KitConfig.Current.InterstitialAdUnitId;

    public override string? RewardedAdUnitId => KitConfig.Current.RewardedAdUnitId;

    public override string? BannerAdUnitId => KitConfig.Current.BannerAdUnitId;
}
