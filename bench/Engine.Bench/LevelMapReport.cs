using System.Diagnostics;

namespace Engine.Bench;

/// <summary>
/// The "levelmap" quick mode: the time from Play on the home screen to the first frame that shows
/// the map (first and second opening), and a steady scroll from the first board to the last with
/// the time and allocation of each frame, apart for the frames in which the centre board changed
/// (background, blur, re-targeted boards, the arrow placed again).
/// </summary>
public static class LevelMapReport
{
    private struct Tally
    {
        public int frames, allocating;
        public long bytes, worstBytes;
        public double ms, worstMs;

        public void Add(double frameMs, long frameBytes)
        {
            frames++;
            ms += frameMs;
            bytes += frameBytes;
            if (frameBytes != 0) allocating++;
            worstMs = Math.Max(worstMs, frameMs);
            worstBytes = Math.Max(worstBytes, frameBytes);
        }

        public override string ToString() =>
            $"{frames} frames, mean {ms / Math.Max(1, frames):F3} ms (worst {worstMs:F3} ms), " +
            $"{bytes / (double)Math.Max(1, frames):F1} bytes per frame, {allocating} frames allocated (worst {worstBytes} bytes)";
    }

    public static int Run()
    {
        using var world = new LevelMapWorld(MahjongBoardFile.FindPackage());
        for (int round = 1; round <= 2; round++)
        {
            var (ms, frames) = world.OpenFromHome();
            Console.WriteLine($"opening {round}: Play to the first frame that shows the map: {ms:F1} ms, {frames} frames");
            world.Settle();
            if (round == 1) world.BackHome();
        }

        var map = world.map;
        // The first pass warms the code paths and the pools' idle items; the second is the one reported.
        for (int pass = 0; pass < 2; pass++)
        {
            world.ScrollToBottom();
            var steady = new Tally();
            var change = new Tally();
            int frames = 0;
            while (!world.atTop && frames < 20000)
            {
                int head = map.centerRoute != null ? map.centerRoute.headLevelKey : 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.ScrollFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                if (map.centerRoute != null && map.centerRoute.headLevelKey != head) change.Add(ms, bytes);
                else steady.Add(ms, bytes);
            }
            if (pass == 0) continue;
            Console.WriteLine($"scroll from the first board to board {map.centerRoute?.index + 1} at {LevelMapWorld.SCROLL_SPEED} units/s: {frames} frames");
            Console.WriteLine($"  steady scrolling: {steady}");
            Console.WriteLine($"  a new centre board: {change}");
        }
        return 0;
    }
}
