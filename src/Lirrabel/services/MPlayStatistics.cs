using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Net;
using Engine.Scene;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Reports each finished play of a level to the statistics endpoint as one GET request carrying the
/// result in its query. Requests queue and go out in order, one at a time; a request stays at the
/// head of the queue until it has gone through, so nothing is lost while the endpoint is away (for
/// the rest of the run: the queue is not saved). Each request has a time-out; after a failure the
/// head is sent again only after a back-off that doubles up to <see cref="MAX_RETRY_DELAY"/>, and a
/// streak of failures is logged once, when it begins.
/// </summary>
public class MPlayStatistics : Behaviour
{
    /// <summary>Name of the persistent scene object that carries the sender.</summary>
    public const string OBJECT_NAME = "MPlayStatistics";

    /// <summary>A request in flight is looked at only on frames whose count is a multiple of this.</summary>
    public const int CHECK_FRAME_INTERVAL = 20;

    public const string params1Name = "game_name=";
    public const string params2Name = "stcs_type=";
    public const string params3Name = "i_param1=";
    public const string params4Name = "i_param2=";
    public const string params5Name = "i_param3=";
    public const string params6Name = "i_param4=";
    public const string params7Name = "str_param7=";
    public const string params8Name = "str_param8=";
    public const string params9Name = "i_param9=";
    public const string params10Name = "i_param11=";
    public const string params11Name = "i_param12=";
    public const string params12Name = "i_param13=";
    public const string params13Name = "i_param15=";

    /// <summary>The game's name as the endpoint knows it.</summary>
    public const string GAME_NAME = GameProduct.NAME;

    /// <summary>The kind of statistics sent: level results.</summary>
    public const string STATISTICS_TYPE = "1";

    /// <summary>Seconds a request may take unless <see cref="requestTimeout"/> says otherwise.</summary>
    public const int REQUEST_TIMEOUT = 10;

    /// <summary>Seconds before the head is sent again after the first failure of a streak; each further one doubles it.</summary>
    public const float FIRST_RETRY_DELAY = 2f;

    /// <summary>The longest wait between two tries.</summary>
    public const float MAX_RETRY_DELAY = 300f;

    /// <summary>The most of the endpoint's answer that is taken; it is not read.</summary>
    public const long ANSWER_MAX_BYTES = 64 * 1024;

    private const string LOG_PREFIX = "[统计] ";

    /// <summary>Seconds a request may take before it counts as failed.</summary>
    public static int requestTimeout = REQUEST_TIMEOUT;

    /// <summary>
    /// The address prefix. Until the first record is sent it may be set to the endpoint (ending in
    /// "/?"); left empty, the configuration's STATISTICS_URL (or the loopback default) is used. The
    /// first record extends it once by the game's own query.
    /// </summary>
    public static string URL;

    private static MPlayStatistics _instacne;
    private static bool _urlExtended;
    private static readonly Queue<string> _sendQueue = new();

    private WebRequest _request;
    private readonly RetryBackOff _backOff = new(FIRST_RETRY_DELAY, MAX_RETRY_DELAY);

    /// <summary>Tries of the head of the queue that failed in a row (0 while the endpoint answers).</summary>
    public static int failureStreak => _instacne != null ? _instacne._backOff.failureStreak : 0;

    /// <summary>The addresses waiting to be sent, oldest first (the head may be in flight).</summary>
    public static IReadOnlyCollection<string> sendQueue => _sendQueue;

    /// <summary>Queues one record for sending, creating the sender on first use.</summary>
    public static void Send(MPlayStatisticsLevelInfo info)
    {
        if (_instacne == null) CreateInstance();
        string address = BuildAddress(URL, info);
        if (V.logEnable) Log.Info(LOG_PREFIX + address);
        _sendQueue.Enqueue(address);
    }

    /// <summary>The full request address of <paramref name="info"/> behind <paramref name="prefix"/> (the extended <see cref="URL"/>).</summary>
    public static string BuildAddress(string prefix, MPlayStatisticsLevelInfo info)
    {
        var address = new StringBuilder(prefix ?? string.Empty, 256);
        Append(address, params3Name, info.levelID);
        Append(address, params4Name, info.winOrLose);
        Append(address, params5Name, info.starNum);
        Append(address, params6Name, info.timeRange);
        Append(address, params7Name, info.version);
        Append(address, params8Name, info.levelVer);
        Append(address, params9Name, info.promptNum);
        Append(address, params10Name, info.shuffleNum);
        Append(address, params11Name, info.stickNum);
        Append(address, params12Name, info.CleanNum);
        Append(address, params13Name, info.retryNum);
        return address.ToString();
    }

    protected override void Update()
    {
        if (_request != null)
        {
            if (Time.frameCount % CHECK_FRAME_INTERVAL != 0 || !_request.isDone) return;
            if (_request.error == null)
            {
                if (_sendQueue.Count > 0) _sendQueue.Dequeue();
                int streak = _backOff.Succeed();
                if (streak > 0 && V.logEnable) Log.Info(LOG_PREFIX + "恢复发送,之前连续失败 " + streak + " 次");
            }
            else if (_backOff.Fail() && V.logEnable)
            {
                // Once per streak: an endpoint that stays away would otherwise fill the log.
                Log.Info(LOG_PREFIX + "发送失败,稍后重发 error " + _request.error);
            }
            _request.Dispose();
            _request = null;
        }
        if (_sendQueue.Count == 0 || !_backOff.isReady) return;
        _request = WebRequest.Get(_sendQueue.Peek());
        _request.timeout = requestTimeout;
        _request.maxBytes = ANSWER_MAX_BYTES;
        _request.SendWebRequest();
    }

    protected override void OnDestroy()
    {
        if (_instacne != this) return;
        _request?.Dispose();
        _request = null;
        _instacne = null;
        // The run this sender belonged to is over; a new one starts from the settings again.
        _sendQueue.Clear();
        URL = null;
        _urlExtended = false;
        requestTimeout = REQUEST_TIMEOUT;
    }

    private static void CreateInstance()
    {
        var holder = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(holder);
        _instacne = holder.AddComponent<MPlayStatistics>();
        if (_urlExtended) return;
        _urlExtended = true;
        string endpoint = URL;
        if (string.IsNullOrEmpty(endpoint)) endpoint = V.GameConfig()?.statistics_url;
        if (string.IsNullOrEmpty(endpoint)) endpoint = VConfig.DEFAULT_STATISTICS_URL;
        URL = endpoint + params1Name + GAME_NAME + "&" + params2Name + STATISTICS_TYPE;
    }

    private static void Append(StringBuilder address, string name, int value) =>
        address.Append('&').Append(name).Append(value.ToString(CultureInfo.InvariantCulture));

    private static void Append(StringBuilder address, string name, string value) =>
        address.Append('&').Append(name).Append(value);
}
