namespace Kelto;

/// <summary>The keys a configuration file may set; a key is valid when it names one of these members.</summary>
public enum EConfig
{
    NONE = 0,
    CDN = 1,
    UPDATE_MODE = 2,
    WWW_SYNC_NUM = 3,
    SHOW_LOG = 4,
    SHOW_GUI = 5,
    TIME_SCALE = 6,
    CLEAN_CACHE = 7,
    CLEAN_ARCHIVE = 8,
    FORCE_LANGUAGE = 9,
    REQUEST_MIN_ASSET_VERSION_INFO = 10,
    CLOUD_URL = 11,
    STATISTICS_URL = 12,
    DEV_KEYS = 13,
    AD_HOST = 14,
    TEST_STORE_PURCHASE = 20,
    TEST_STORE_FAIL_REASON = 21,
    TEST_STORE_INIT_FAILURES = 22,
    TEST_STORE_UNAVAILABLE = 23,
}
