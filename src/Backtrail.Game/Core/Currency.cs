namespace Backtrail.Game;

public enum Currency { Money, Gold, Ads }
