using Lirrabel.Server.Storage;

namespace Lirrabel.Server.Dashboard;

/// <summary>
/// What a level designer reads about one level from its plays: how often it was played, how often
/// won, how long a win took (as the game's time band), how the wins spread over the stars and how
/// many boosters a play used.
/// </summary>
public sealed class LevelSummary
{
    /// <summary>The game's time bands, 1 to 7, as they read.</summary>
    public static readonly string[] TIME_BANDS = { "", "0–30 s", "31–60 s", "61–90 s", "91–120 s", "121–150 s", "151–180 s", "> 180 s" };

    public int level { get; init; }

    public long plays { get; init; }

    public long wins { get; init; }

    public long losses { get; init; }

    /// <summary>Wins per play, 0 to 1.</summary>
    public double winRate => plays == 0 ? 0 : (double)wins / plays;

    /// <summary>The median time band of the wins (1 to 7), 0 without a win.</summary>
    public int medianWinTimeBand { get; init; }

    /// <summary>Wins by stars: index 1, 2 and 3 (index 0 counts wins recorded without a star).</summary>
    public long[] winsByStars { get; init; } = new long[4];

    public long prompts { get; init; }

    public long shuffles { get; init; }

    public long sticks { get; init; }

    public long cleans { get; init; }

    /// <summary>Boosters of all kinds used per play.</summary>
    public double boostersPerPlay => plays == 0 ? 0 : (double)(prompts + shuffles + sticks + cleans) / plays;

    /// <summary>One summary per level that has plays, in level order.</summary>
    public static List<LevelSummary> From(IEnumerable<PlayBucket> buckets)
    {
        var summaries = new List<LevelSummary>();
        foreach (var level in buckets.GroupBy(b => b.level).OrderBy(g => g.Key))
        {
            var winTimes = new long[TIME_BANDS.Length];
            var stars = new long[4];
            long plays = 0, wins = 0, losses = 0, prompts = 0, shuffles = 0, sticks = 0, cleans = 0;
            foreach (var b in level)
            {
                plays += b.plays;
                prompts += b.prompts;
                shuffles += b.shuffles;
                sticks += b.sticks;
                cleans += b.cleans;
                if (b.outcome == 1)
                {
                    wins += b.plays;
                    stars[Math.Clamp(b.stars, 0, 3)] += b.plays;
                    winTimes[Math.Clamp(b.timeBand, 1, TIME_BANDS.Length - 1)] += b.plays;
                }
                else if (b.outcome == 2)
                {
                    losses += b.plays;
                }
            }
            summaries.Add(new LevelSummary
            {
                level = level.Key,
                plays = plays,
                wins = wins,
                losses = losses,
                medianWinTimeBand = Median(winTimes, wins),
                winsByStars = stars,
                prompts = prompts,
                shuffles = shuffles,
                sticks = sticks,
                cleans = cleans,
            });
        }
        return summaries;
    }

    // The band that holds the middle win (the lower middle for an even count).
    private static int Median(long[] countsByBand, long total)
    {
        if (total == 0) return 0;
        long middle = (total + 1) / 2;
        long seen = 0;
        for (int band = 1; band < countsByBand.Length; band++)
        {
            seen += countsByBand[band];
            if (seen >= middle) return band;
        }
        return countsByBand.Length - 1;
    }
}
