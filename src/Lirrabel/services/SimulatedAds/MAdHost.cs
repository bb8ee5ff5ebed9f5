using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Puts the configured advertising host under the bridge at each start of the game: none for the
/// shipped desktop (no adverts), or the simulated host for testers (AD_HOST = simulated).
/// </summary>
public static class MAdHost
{
    /// <summary>Installs the host <paramref name="config"/> names and readies the bridge's receiver.</summary>
    public static void Apply(VConfig config)
    {
        string kind = config?.ad_host ?? VConfig.AD_HOST_NONE;
        if (kind == VConfig.AD_HOST_SIMULATED)
        {
            string file = Path.Combine(Application.persistentDataPath, MSimulatedOnlineParams.FILE_NAME);
            QuarnHostApp.current = new MSimulatedAdHost(file);
            Log.Info("模拟广告宿主已启用, 在线参数文件 " + file);
        }
        else
        {
            QuarnHostApp.current = null;
        }
        QuarnAndroidSDK.CreateInScene();
        QuarnSdk.Instance?.InitSDKOnCreate();
    }
}
