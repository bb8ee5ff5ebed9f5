/*
 * Tests how MPlayStatistics queues level results as request addresses and sends them one after
 * another. Send puts an address in the static sendQueue, and stepping frames on the GameHost then
 * drives the requests against a local StatisticsTestServer. A record leaves the queue only after
 * it was accepted, so a refusal, a timeout or a dead endpoint holds back the later ones. The
 * address and the queue are static, which is why the constructor and Dispose reset the URL and
 * Dispose removes the sending object.
 */
using Engine.Core;
using Engine.Scene;

namespace Lirrabel.Tests.progression;

public class MPlayStatisticsTests : IDisposable
{
    private readonly GameHost _host = new();

    public MPlayStatisticsTests() => MPlayStatistics.URL = null;

    public void Dispose()
    {
        // Found by name, because the tests keep no reference to it. It may be missing, and it is
        // destroyed at once, while the host still exists.
        var holder = GameObject.Find(MPlayStatistics.OBJECT_NAME);
        if (holder != null) EngineObject.DestroyImmediate(holder);
        _host.Dispose();
        MPlayStatistics.URL = null;
    }

    /// <summary>Notes, after each frame's updates, the frame count whenever the queue got shorter.</summary>
    private sealed class QueueWatch : Behaviour
    {
        public readonly List<int> shortenedAtFrames = new();
        /// <summary>
        /// -1 means that no count has been taken yet, so the first frame cannot be mistaken for a
        /// shortening.
        /// </summary>
        private int _last = -1;

        protected override void LateUpdate()
        {
            int count = MPlayStatistics.sendQueue.Count;
            // A change from 2 to 1 is noted, while a growing or unchanged queue is not.
            if (_last >= 0 && count < _last) shortenedAtFrames.Add(Time.frameCount);
            _last = count;
        }
    }

    /// <summary>
    /// A won level as a record: winOrLose is fixed at 1 and the counts for shuffle, stick and clean
    /// at 0, so the tests vary just the five arguments.
    /// </summary>
    private static MPlayStatisticsLevelInfo Win(int level, int stars, int band, int prompts, int retry) => new()
    {
        levelID = level, winOrLose = 1, starNum = stars, timeRange = band, version = "1.2", levelVer = "1.0.1",
        promptNum = prompts, shuffleNum = 0, stickNum = 0, CleanNum = 0, retryNum = retry,
    };

    /// <summary>
    /// The query for Win(10005, 3, 3, 1, 1): level, win, stars and time band in i_param1 to
    /// i_param4, the two versions in str_param7 and str_param8, prompts in i_param9 and retries in
    /// i_param15.
    /// </summary>
    private const string WIN_10005 =
        "game_name=Lirrabel&stcs_type=1&i_param1=10005&i_param2=1&i_param3=3&i_param4=3&str_param7=1.2&str_param8=1.0.1" +
        "&i_param9=1&i_param11=0&i_param12=0&i_param13=0&i_param15=1";

    [Fact]
    public void The_address_carries_the_game_query_once_and_the_record_in_field_order()
    {
        // The query is appended directly, so the address has to bring its own question mark.
        MPlayStatistics.URL = "https://stats.example/?";

        MPlayStatistics.Send(Win(10005, 3, 3, 1, 1));
        MPlayStatistics.Send(Win(10006, 2, 1, 0, 4));

        // No frame has run since the two calls, so both addresses are still queued, in the order
        // they were sent.
        Assert.Equal(new[]
        {
            "https://stats.example/?" + WIN_10005,
            "https://stats.example/?game_name=Lirrabel&stcs_type=1&i_param1=10006&i_param2=1&i_param3=2&i_param4=1&str_param7=1.2&str_param8=1.0.1&i_param9=0&i_param11=0&i_param12=0&i_param13=0&i_param15=4",
        }, MPlayStatistics.sendQueue);
        Assert.NotNull(GameObject.Find(MPlayStatistics.OBJECT_NAME));
    }

    [Fact]
    public void Without_a_set_address_the_configured_endpoint_is_used()
    {
        // The constructor left URL at null, which selects the default address.
        MPlayStatistics.Send(Win(10005, 3, 3, 1, 1));

        Assert.Equal(Kelto.VConfig.DEFAULT_STATISTICS_URL + WIN_10005, Assert.Single(MPlayStatistics.sendQueue));
    }

    [Fact]
    public void A_refused_record_is_sent_again_before_any_later_one_and_the_queue_empties_in_order()
    {
        // Two refusals and then success: 10001 reaches the server three times before 10002 is
        // tried.
        using var server = new StatisticsTestServer(refuseFirst: 2);
        MPlayStatistics.URL = server.root + "?";
        var watch = new GameObject("watch").AddComponent<QueueWatch>();

        MPlayStatistics.Send(Win(10001, 1, 1, 0, 1));
        MPlayStatistics.Send(Win(10002, 2, 2, 0, 1));
        _host.FramesUntil(() => MPlayStatistics.sendQueue.Count == 0, "the queue sent");

        // "i_param1=" is nine characters long, so the five characters after it are the level key.
        var levels = server.received.Select(q => q.Substring(q.IndexOf("i_param1=", StringComparison.Ordinal) + 9, 5));
        Assert.Equal(new[] { "10001", "10001", "10001", "10002" }, levels);
        // A finished request is only looked at on every twentieth frame.
        Assert.Equal(2, watch.shortenedAtFrames.Count);
        Assert.All(watch.shortenedAtFrames, f => Assert.Equal(0, f % MPlayStatistics.CHECK_FRAME_INTERVAL));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving requests real time to end (they run on other threads).</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        // The limit is real time and not a number of frames, because frames here can run much
        // faster than a request ends.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < until)
        {
            _host.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(), "never reached: " + what);
    }

    [Fact]
    public void With_nothing_answering_the_records_stay_queued_in_order_and_the_failures_are_logged_once()
    {
        // The server is started and closed at once just to get an address where nothing answers
        // any more.
        using (var gone = new StatisticsTestServer(0)) MPlayStatistics.URL = gone.root + "?";

        // The failure is logged as information, so logging must be on for the line to be counted.
        Kelto.V.logEnable = true;

        MPlayStatistics.Send(Win(10001, 1, 1, 0, 1));
        MPlayStatistics.Send(Win(10002, 2, 2, 0, 1));
        RunUntil(() => MPlayStatistics.failureStreak >= 3, "three failed sends");

        // Three failed tries have removed nothing, and 10001 is still at the front.
        Assert.Equal(2, MPlayStatistics.sendQueue.Count);
        Assert.Contains("i_param1=10001", MPlayStatistics.sendQueue.First());
        // The line is logged once for the streak, not once for each of the three failures.
        Assert.Single(_host.Lines(LogLevel.Info), l => l.Contains("发送失败", StringComparison.Ordinal));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_hanging_endpoint_times_out_and_later_tries_wait_a_doubling_back_off_until_it_answers()
    {
        using var server = new StatisticsTestServer(0) { hang = true };
        MPlayStatistics.URL = server.root + "?";
        MPlayStatistics.requestTimeout = 1;
        var sentAt = new List<float>();
        // Notes the time when a new request is first seen at the server. It is called through the
        // RunUntil conditions, about once a frame, so the times are accurate to about a frame.
        void Note()
        {
            if (server.received.Count > sentAt.Count) sentAt.Add(Time.realtimeSinceStartup);
        }

        MPlayStatistics.Send(Win(10001, 1, 1, 0, 1));
        MPlayStatistics.Send(Win(10002, 2, 2, 0, 1));
        RunUntil(() => { Note(); return MPlayStatistics.failureStreak >= 2; }, "two tries timed out");
        // From here the server answers, so the third try of 10001 succeeds and 10002 can follow.
        server.hang = false;
        RunUntil(() => { Note(); return MPlayStatistics.sendQueue.Count == 0; }, "the queue sent");

        var levels = server.received.Select(q => q.Substring(q.IndexOf("i_param1=", StringComparison.Ordinal) + 9, 5)).ToList();
        Assert.Equal(new[] { "10001", "10001", "10001", "10002" }, levels);
        // The second try waits at least the first delay after the first one failed, the third twice that.
        Assert.True(sentAt[1] - sentAt[0] >= MPlayStatistics.FIRST_RETRY_DELAY);
        // With a first delay of d, the gaps are at least d and then 2d. The timeout adds to them,
        // so only a lower bound is checked.
        Assert.True(sentAt[2] - sentAt[1] >= 2 * MPlayStatistics.FIRST_RETRY_DELAY);
        // A success ends the streak.
        Assert.Equal(0, MPlayStatistics.failureStreak);
    }
}
