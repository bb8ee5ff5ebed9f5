using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Core;
using Engine.Json;
using Engine.Net;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// The framework's save module: the cloud binding and the asset batch the game has asked for. The
/// game's record derives from it; the whole object is the save record, stored as one JSON text in
/// the preference store. Besides writing the record it binds it to an account, uploads it to the
/// cloud archive server, downloads the record kept there for any account, and can make a downloaded
/// record the local one by restarting the game. Transfers queue and run one at a time from the frame step.
/// <para>
/// Each transfer has a time-out, so a server that hangs cannot hold the queues for the rest of the
/// run. After a failure the next transfer of that kind waits a back-off that doubles up to
/// <see cref="MAX_RETRY_DELAY"/>; the queues keep their order meanwhile. A streak of failures is
/// logged as an error once, when it begins, and its end once, when a transfer gets through again.
/// </para>
/// </summary>
[Serializable]
public class VArchiveModule : VModule
{
    /// <summary>The preference key the whole record is stored under.</summary>
    public static readonly string ARCHIVE_KEY = nameof(EPlayerPrefs.Archive_Data_h2j34v5mnb2v34j6876hlb4523hf6);

    /// <summary>Extension of a record's file on the cloud archive server.</summary>
    public const string server_file_suffix = ".es3";

    /// <summary>The server's upload script, below the cloud address.</summary>
    public const string UPLOAD_PATH = "/upload_data_file.php";

    /// <summary>What the asset batch index reads as while asset updates are off.</summary>
    public const int ALL_ASSET_BATCHES = 9999;

    /// <summary>Seconds a transfer may take unless <see cref="transferTimeout"/> says otherwise.</summary>
    public const int TRANSFER_TIMEOUT = 15;

    /// <summary>Seconds the next transfer waits after the first failure of a streak; each further one doubles it.</summary>
    public const float FIRST_RETRY_DELAY = 2f;

    /// <summary>The longest wait between two transfers of a kind after failures.</summary>
    public const float MAX_RETRY_DELAY = 300f;

    /// <summary>The most a downloaded record may be: a record is kilobytes.</summary>
    public const long DOWNLOAD_MAX_BYTES = 4 * 1024 * 1024;

    /// <summary>The most of the server's answer to an upload that is taken.</summary>
    public const long UPLOAD_ANSWER_MAX_BYTES = 64 * 1024;

    // A record that holds nothing but the binding; the placeholders are replaced by the account.
    private const string BINDING_ONLY_JSON = "{\"bind_platform_name\":\"nameValue\",\"bind_platform_id\":\"idValue\"}";

    private static readonly JsonSerializerOptions _jsonTextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private WebRequest _uploadRequest;
    private readonly List<Action<bool>> _archiveUploadCallBackList = new();
    private readonly List<string> _watingPlatformList = new();
    private readonly List<string> _watingIDList = new();
    private readonly List<Action<string, string, bool, string>> _waitingLoadCallBackList = new();
    private WebRequest _currentDownloadRequest;
    private string _currentDownloadUrl;

    /// <summary>Cloud account platform; empty when not bound.</summary>
    public string bind_platform_name = string.Empty;

    /// <summary>Cloud account id; empty when not bound.</summary>
    public string bind_platform_id = string.Empty;

    [SerializeField] private int _request_asset_batch_index;

    // Answered together at the end of a download; kept so the frame step allocates nothing.
    private readonly List<Action<string, string, bool, string>> _answering = new();
    private string _cloudUrl;
    private readonly Engine.Net.RetryBackOff _uploadBackOff = new(FIRST_RETRY_DELAY, MAX_RETRY_DELAY);
    private readonly Engine.Net.RetryBackOff _downloadBackOff = new(FIRST_RETRY_DELAY, MAX_RETRY_DELAY);

    /// <summary>Seconds an upload or a download may take before it ends as failed.</summary>
    public int transferTimeout { get; set; } = TRANSFER_TIMEOUT;

    /// <summary>The spacing of uploads after failures; its streak is the uploads that failed in a row.</summary>
    public Engine.Net.RetryBackOff uploadBackOff => _uploadBackOff;

    /// <summary>The spacing of downloads after failures.</summary>
    public Engine.Net.RetryBackOff downloadBackOff => _downloadBackOff;

    /// <summary>
    /// Base address of the cloud archive server: the value set here, else the configuration's
    /// CLOUD_URL, else the loopback default.
    /// </summary>
    public string cloud_url
    {
        get
        {
            if (!string.IsNullOrEmpty(_cloudUrl)) return _cloudUrl;
            string configured = V.GameConfig()?.cloud_url;
            return string.IsNullOrEmpty(configured) ? VConfig.DEFAULT_CLOUD_URL : configured;
        }
        set => _cloudUrl = value;
    }

    /// <summary>Where records are uploaded: the cloud address and the upload script.</summary>
    public string upload_full_url => cloud_url.TrimEnd('/') + UPLOAD_PATH;

    /// <summary>Highest asset batch the game has asked for; a lower value than the current one is ignored.</summary>
    public int request_asset_batch_index
    {
        get => _request_asset_batch_index;
        set
        {
            if (value > _request_asset_batch_index) _request_asset_batch_index = value;
        }
    }

    /// <summary>True when the valid assets were last confirmed by the content server.</summary>
    public bool valid_asset_batch_from_server => PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0) > 0;

    /// <summary>The highest asset batch known to be cached; every batch while asset updates are off.</summary>
    public int valid_asset_batch_index
    {
        get
        {
            var config = V.GameConfig();
            if (config != null && config.assets_update_mode == EUpdateMode.Off) return ALL_ASSET_BATCHES;
            return PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), -1);
        }
    }

    /// <summary>True when both binding fields are set.</summary>
    public bool isBound => !string.IsNullOrEmpty(bind_platform_name) && !string.IsNullOrEmpty(bind_platform_id);

    /// <summary>Uploads queued or running, in queue order.</summary>
    public int uploadQueueCount => _archiveUploadCallBackList.Count;

    /// <summary>Downloads waiting or running.</summary>
    public int downloadQueueCount => _watingPlatformList.Count;

    /// <summary>The record as it is stored: its serialised fields as compact JSON.</summary>
    public string ToArchiveJson() => JsonUtility.ToJson(this);

    /// <summary>
    /// Writes the record under <see cref="ARCHIVE_KEY"/> and flushes the preference store. Returns
    /// the text written; empty when the record could not be turned into text (then nothing is written).
    /// </summary>
    public virtual string SaveAll()
    {
        string json = ToArchiveJson();
        if (string.IsNullOrEmpty(json))
        {
            // An empty text would wipe the player's progress at the next start.
            Log.Error("VArchiveModule: 存档序列化失败,保留上一次的存档");
            return string.Empty;
        }
        PlayerPrefs.SetString(ARCHIVE_KEY, json);
        if (!PlayerPrefs.Save()) Log.Error("VArchiveModule: 存档写盘失败 " + PlayerPrefs.filePath);
        else if (V.logEnable) Log.Info("存档写盘成功,json:" + json);
        return json;
    }

    /// <summary>
    /// Binds the record to an account and queues an upload. True when bound to exactly this account
    /// (already or now); false for a missing argument or when the record is bound to another account.
    /// </summary>
    public bool BindAccountInfo(string platform, string id)
    {
        if (string.IsNullOrEmpty(platform) || string.IsNullOrEmpty(id) || !IsPathSegment(platform))
        {
            Log.Error("参数无效……");
            return false;
        }
        if (bind_platform_name == platform && bind_platform_id == id) return true;
        if (!string.IsNullOrEmpty(bind_platform_name) || !string.IsNullOrEmpty(bind_platform_id))
        {
            Log.Error("需要切换存档,请调用别的接口……");
            return false;
        }
        bind_platform_name = platform;
        bind_platform_id = id;
        if (V.logEnable) Log.Info("存档绑定成功,platform " + platform + " id " + id);
        UploadArchive2Cloud(null);
        return true;
    }

    /// <summary>Queues an upload of the record; <paramref name="callback"/> (may be none) hears whether it arrived.</summary>
    public void UploadArchive2Cloud(Action<bool> callback)
    {
        _archiveUploadCallBackList.Add(callback);
    }

    /// <summary>
    /// Queues a download of the record kept for an account. <paramref name="callBack"/> (may be none)
    /// gets the account, whether the server could be asked, and the record's text ("" when the server
    /// has none for the account).
    /// </summary>
    public void DownloadSpecifyArchive(string platform, string id, Action<string, string, bool, string> callBack)
    {
        if (string.IsNullOrEmpty(platform) || string.IsNullOrEmpty(id) || !IsPathSegment(platform))
        {
            Log.Error("参数无效");
            return;
        }
        _watingPlatformList.Add(platform);
        _watingIDList.Add(id);
        _waitingLoadCallBackList.Add(callBack);
    }

    /// <summary>
    /// Makes <paramref name="json"/> the local record and restarts the game without saving the running
    /// one. An empty text makes a record that holds only the binding. False (nothing changed) without
    /// a launch manager or when the text is not a readable record.
    /// </summary>
    public bool ApplyCloudArchive(string platform, string id, string json)
    {
        var launchManager = VLaunchManager.instance;
        if (launchManager == null)
        {
            Log.Error("无法重启游戏，不能更换存档……");
            return false;
        }
        if (string.IsNullOrEmpty(json))
        {
            json = BINDING_ONLY_JSON
                .Replace("nameValue", JsonStringBody(platform), StringComparison.Ordinal)
                .Replace("idValue", JsonStringBody(id), StringComparison.Ordinal);
        }
        else if (!JsonUtility.TryFromJson(json, out VArchiveModule _, out string error, "cloud archive"))
        {
            // Stored, it would cost the player the local record at the restart for nothing readable.
            Log.Error("云端存档无法解析,保留本地存档 error:" + error);
            return false;
        }
        PlayerPrefs.SetString(ARCHIVE_KEY, json);
        PlayerPrefs.Save();
        Log.Warning("使用云端存档重启游戏,Json=" + json);
        launchManager.ReStart(false);
        return true;
    }

    /// <summary>Name of an account's record file on the server: MD5 of platform + id in upper-case hex, and ".es3".</summary>
    public static string ServerFileName(string platform, string id) =>
        VTools.CalculateMD5Hash(platform + id) + server_file_suffix;

    /// <summary>Where the record of an account is downloaded from.</summary>
    public string DownloadUrl(string platform, string id)
    {
        string root = cloud_url;
        if (!root.EndsWith("/", StringComparison.Ordinal)) root += "/";
        return root + Uri.EscapeDataString(Application.productName) + "/" + Uri.EscapeDataString(platform) + "/" + ServerFileName(platform, id);
    }

    /// <summary>Drives the transfers: finishes the running upload and download and starts the next ones.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        UpdateUpload();
        UpdateDownload();
    }

    /// <summary>Stops the transfers under way; their callbacks are not called.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            _uploadRequest?.Dispose();
            _uploadRequest = null;
            _currentDownloadRequest?.Dispose();
            _currentDownloadRequest = null;
        }
        base.DoDestroy();
    }

    /// <summary>Starts the upload at the head of the queue; false when the record is not bound, one runs, or the record is empty.</summary>
    protected virtual bool DoUpLoad()
    {
        if (!isBound || _uploadRequest != null) return false;
        string json = SaveAll();
        if (string.IsNullOrEmpty(json))
        {
            if (V.logEnable) Log.Warning("当前存档文件内容为空");
            return false;
        }
        string fileName = ServerFileName(bind_platform_name, bind_platform_id);
        var form = new WebForm();
        form.AddField("gameName", Application.productName);
        form.AddField("accountPlatform", bind_platform_name);
        form.AddBinaryData("archive", Encoding.UTF8.GetBytes(json), fileName, "application/octet-stream");
        _uploadRequest = WebRequest.Post(upload_full_url, form);
        _uploadRequest.timeout = transferTimeout;
        _uploadRequest.maxBytes = UPLOAD_ANSWER_MAX_BYTES;
        _uploadRequest.SendWebRequest();
        if (V.logEnable) Log.Info("开始上传存档," + fileName);
        return true;
    }

    private void UpdateUpload()
    {
        if (_uploadRequest != null)
        {
            if (!_uploadRequest.isDone) return;
            bool success;
            if (_uploadRequest.error != null)
            {
                // Once per streak: a server that stays away would otherwise fill the log.
                if (_uploadBackOff.Fail()) Log.Error("存档上传错误 error " + _uploadRequest.error);
                else if (V.logEnable) Log.Info("存档上传仍然失败,第 " + _uploadBackOff.failureStreak + " 次 error " + _uploadRequest.error);
                success = false;
            }
            else
            {
                int streak = _uploadBackOff.Succeed();
                if (streak > 0) Log.Warning("存档上传恢复,之前连续失败 " + streak + " 次");
                if (V.logEnable) Log.Info("存档上传成功,result " + _uploadRequest.text);
                success = true;
            }
            _uploadRequest.Dispose();
            _uploadRequest = null;
            AnswerFirstUpload(success);
            return;
        }
        if (_archiveUploadCallBackList.Count == 0) return;
        // An upload that could not even start (no binding, nothing to send) is answered at once; one
        // that would reach the server waits out the back-off of earlier failures.
        if (isBound && !_uploadBackOff.isReady) return;
        if (!DoUpLoad()) AnswerFirstUpload(false);
    }

    private void AnswerFirstUpload(bool success)
    {
        if (_archiveUploadCallBackList.Count == 0) return;
        var callback = _archiveUploadCallBackList[0];
        _archiveUploadCallBackList.RemoveAt(0);
        if (callback == null) return;
        try
        {
            callback(success);
        }
        catch (Exception e)
        {
            Log.Error("存档上传回调出错 " + e);
        }
    }

    private void UpdateDownload()
    {
        if (_currentDownloadRequest != null)
        {
            if (!_currentDownloadRequest.isDone) return;
            FinishDownload();
            return;
        }
        if (_watingPlatformList.Count == 0 || !_downloadBackOff.isReady) return;
        SaveAll();
        _currentDownloadUrl = DownloadUrl(_watingPlatformList[0], _watingIDList[0]);
        _currentDownloadRequest = WebRequest.Get(_currentDownloadUrl);
        _currentDownloadRequest.timeout = transferTimeout;
        _currentDownloadRequest.maxBytes = DOWNLOAD_MAX_BYTES;
        _currentDownloadRequest.SendWebRequest();
        if (V.logEnable) Log.Info("开始下载存档URL:" + _currentDownloadUrl);
    }

    private void FinishDownload()
    {
        var request = _currentDownloadRequest;
        _currentDownloadRequest = null;
        string platform = _watingPlatformList[0];
        string id = _watingIDList[0];
        bool success;
        string text;
        if (request.result == WebRequestResult.ConnectionError)
        {
            if (_downloadBackOff.Fail()) Log.Error(request.error);
            else if (V.logEnable) Log.Info("存档下载仍然失败,第 " + _downloadBackOff.failureStreak + " 次 error " + request.error);
            success = false;
            text = string.Empty;
        }
        else if (request.result == WebRequestResult.ProtocolError)
        {
            // Only a missing file means "no record for this account". Any other refusal says nothing
            // about the account, and an empty answer would let a caller replace a real record with
            // nothing.
            if (request.responseCode == 404 || request.responseCode == 410)
            {
                if (V.logEnable) Log.Info("服务器没有存档:" + _currentDownloadUrl);
                success = true;
                EndDownloadStreak();
            }
            else
            {
                if (_downloadBackOff.Fail()) Log.Error("存档下载错误 error " + request.error + " " + _currentDownloadUrl);
                else if (V.logEnable) Log.Info("存档下载仍然失败,第 " + _downloadBackOff.failureStreak + " 次 error " + request.error);
                success = false;
            }
            text = string.Empty;
        }
        else
        {
            success = true;
            text = request.text ?? string.Empty;
            EndDownloadStreak();
        }
        request.Dispose();

        // Every request for the same account is answered by this one download, in queue order.
        _answering.Clear();
        for (int i = 0; i < _watingPlatformList.Count;)
        {
            if (_watingPlatformList[i] == platform && _watingIDList[i] == id)
            {
                _answering.Add(_waitingLoadCallBackList[i]);
                _watingPlatformList.RemoveAt(i);
                _watingIDList.RemoveAt(i);
                _waitingLoadCallBackList.RemoveAt(i);
            }
            else i++;
        }
        for (int i = 0; i < _answering.Count; i++)
        {
            var callback = _answering[i];
            if (callback == null) continue;
            try
            {
                callback(platform, id, success, text);
            }
            catch (Exception e)
            {
                Log.Error("存档下载回调出错 " + e);
            }
        }
        _answering.Clear();
    }

    private void EndDownloadStreak()
    {
        int streak = _downloadBackOff.Succeed();
        if (streak > 0) Log.Warning("存档下载恢复,之前连续失败 " + streak + " 次");
    }

    // The platform becomes a folder of the server's address; it must not climb out of it.
    private static bool IsPathSegment(string platform)
    {
        if (platform == "." || platform == "..") return false;
        for (int i = 0; i < platform.Length; i++)
        {
            char c = platform[i];
            if (c == '/' || c == '\\' || char.IsControl(c)) return false;
        }
        return true;
    }

    // The value as it stands between the quotes of a JSON string.
    private static string JsonStringBody(string value)
    {
        string quoted = JsonSerializer.Serialize(value ?? string.Empty, _jsonTextOptions);
        return quoted.Substring(1, quoted.Length - 2);
    }
}
