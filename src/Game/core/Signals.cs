namespace Zorvik.Core;

/// <summary>A coin was placed on the course.</summary>
public readonly record struct CoinCreated;

/// <summary>The figure took a coin.</summary>
public readonly record struct CoinCollected;

/// <summary>The living figure began a contact with the platform of this id.</summary>
public readonly record struct PlatformReached(int PlatformId);

/// <summary>The living figure landed on the finish floor and was still alive one physics step later.</summary>
public readonly record struct FinishReached;
