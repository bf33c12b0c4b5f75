namespace Zorvik.Core;

/// <summary>A coin was placed on the course.</summary>
public sealed record CoinCreated;

/// <summary>The figure took a coin.</summary>
public sealed record CoinCollected;

/// <summary>The living figure began a contact with the platform of this id.</summary>
public sealed record PlatformReached(int PlatformId);

/// <summary>The living figure landed on the finish floor and was still alive one physics step later.</summary>
public sealed record FinishReached;
