namespace Quorlen.Engine.Platform.Ads;

/// <summary>What a rewarded ad says the player earned by watching it to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);
