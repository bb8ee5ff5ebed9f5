namespace Lirrabel.Server.Storage;

/// <summary>
/// Level results that share a level, an outcome (1 won, 2 lost), a star count and a time band:
/// how many there were and the boosters they used in all.
/// </summary>
public readonly record struct PlayBucket(
    int level, int outcome, int stars, int timeBand, long plays,
    long prompts, long shuffles, long sticks, long cleans);
