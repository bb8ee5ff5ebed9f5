namespace Lirrabel;

/// <summary>The game's small helpers.</summary>
public static class MTools
{
    /// <summary>
    /// Whole minutes and remaining seconds of <paramref name="totalSec"/>, by truncating division;
    /// screens show each as two digits joined by ":".
    /// </summary>
    public static (int minutes, int seconds) TimeFormatToMS(int totalSec) => (totalSec / 60, totalSec % 60);
}
