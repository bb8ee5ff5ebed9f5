using Engine.Core;
using Engine.Device;

namespace Kelto;

/// <summary>The unsafe margins of one device, in screen pixels, as seen in portrait.</summary>
public class VMobileScreenInfo
{
    // Top, right, down, left: turning the device walks this ring.
    private readonly int[] _sidePaddings;

    public VMobileScreenInfo(int top, int right, int down, int left)
    {
        _sidePaddings = new[] { top, right, down, left };
    }

    /// <summary>The margin of <paramref name="side"/> under the current screen orientation.</summary>
    public int GetPadding(VUIFitTool.Side side) => GetPadding(side, Screen.orientation);

    /// <summary>The margin of <paramref name="side"/> with the screen turned to <paramref name="orientation"/>.</summary>
    public int GetPadding(VUIFitTool.Side side, ScreenOrientation orientation)
    {
        int offset;
        switch (orientation)
        {
            case ScreenOrientation.Portrait: offset = 0; break;
            case ScreenOrientation.LandscapeLeft: offset = 1; break;
            case ScreenOrientation.PortraitUpsideDown: offset = 2; break;
            case ScreenOrientation.LandscapeRight: offset = 3; break;
            default:
                Log.Error("未兼容朝向," + orientation);
                offset = 0;
                break;
        }
        return _sidePaddings[(offset + (int)side) % 4];
    }
}
