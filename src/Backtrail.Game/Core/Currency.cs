namespace Backtrail.Game;

/// <summary>What a price is paid in; a payment in Ads is a watched rewarded ad and always succeeds.
/// The value 2 is not used.</summary>
public enum Currency
{
    Money = 0,
    Gold = 1,
    Ads = 3,
}
