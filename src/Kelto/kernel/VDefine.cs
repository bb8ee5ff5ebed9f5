namespace Kelto;

/// <summary>The framework's fixed names, paths and numbers.</summary>
public static class VDefine
{
    public const string plugins_name = "Kelto";

    /// <summary>File name of the configuration file, in the package and on the content server.</summary>
    public const string config_file = "config.ini";

    /// <summary>Shader bundles are never unloaded.</summary>
    public const string SHADER_SUFFIX = ".shader";

    public const string SHADER_VARTIANS_SUFFIX = ".shadervariants";

    public const string ASSET_SUFFIX = ".asset";

    public const string BREAK = "/";

    /// <summary>Reserved; nothing is stored under it.</summary>
    public const string MODEL_RENDER2Texture_ASSET = "我是[特批]的ModelRenderPool允许的假资源地址~";

    /// <summary>The made-up path under which the transform pool keeps its empty template object.</summary>
    public static string GAMEOBJECT_POOL_ASSET
    {
        get
        {
            var folders = VClientSetting.instance.bundleFolders;
            string first = folders.Length > 0 ? folders[0] : string.Empty;
            return first + "/我是[特批]的TransfromPool允许的假资源地址~";
        }
    }

    /// <summary>Name of the UI root under the entry's scene object.</summary>
    public const string UI_CANVAS_NAME = "Canvas";

    /// <summary>Root of all bundle assets inside a bundle folder.</summary>
    public const string request_bundle_folder = "assets/vbundles";

    public const string batch_info_asset_path = "Assets/VBundles/AssetBatchInfo.asset";

    public const string spriteatlas_asset_folder = "assets/vbundles/spriteatlas";

    /// <summary>Where the data tables live inside the first bundle folder.</summary>
    public const string xlsx_asset_folder = "assets/vbundles/xlsxassets";

    public const int Layer_Default = 0;
    public const int Layer_TransparentFX = 1;
    public const int Layer_IgnoreRaycast = 2;
    public const int Layer_Three = 3;
    public const int Layer_Water = 4;
    public const int Layer_UI = 5;
    public const int Layer_Six = 6;
    public const int Layer_Seven = 7;

    /// <summary>Depth spacing between stacked panels.</summary>
    public const int Panel_Pos_Z_Interval = 200;

    /// <summary>Camera depth of the lowest panel.</summary>
    public const int Panel_Camera_Depth_Start = 20;

    /// <summary>Camera depth step between stacked panels.</summary>
    public const int Panel_Camera_Depth_Interval = 4;

    public const string Opened = "opened";
    public const string Opening = "opening";
    public const string Closed = "closed";
    public const string Closing = "closing";

    /// <summary>The empty scene passed through between two scenes.</summary>
    public const string TransitScene = "Kelto/Empty";

    // What a download may bring at most. A server cannot make the game hold more than these, however
    // long its answer or whatever its Content-Length says; a bundle whose size the manifest gives is
    // held to exactly that size instead.

    /// <summary>A configuration file, from the package or the content server.</summary>
    public const long CONFIG_MAX_BYTES = 64 * 1024;

    /// <summary>A folder's manifest bundle.</summary>
    public const long MANIFEST_MAX_BYTES = 4 * 1024 * 1024;

    /// <summary>A folder's batch-information bundle.</summary>
    public const long BATCH_INFO_MAX_BYTES = 1024 * 1024;

    /// <summary>A bundle whose manifest does not give its size.</summary>
    public const long BUNDLE_MAX_BYTES = Engine.Assets.Bundles.BundleRequest.DEFAULT_MAX_BYTES;
}
