using Lirrabel;

namespace Engine.Bench;

/// <summary>The "playframe" quick mode: frames of a running level, measured in its steady state.</summary>
public static class PlayFrameReport
{
    public static int Run()
    {
        using var play = new PlayGameFrame(MahjongBoardFile.FindPackage());
        int tiles = play.Start();
        // The deal animation and the first screen steps, then one pair so the clock and combo window run.
        for (int i = 0; i < 200; i++) play.host.RunFrame();
        play.PlayOnePair();
        var game = MPlayGame.current;
        const int frames = 120;
        long frameBytes = 0, gameBytes = 0;
        int allocatingFrames = 0;
        var watch = new System.Diagnostics.Stopwatch();
        var gameWatch = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            play.host.RunFrame();
            watch.Stop();
            long used = GC.GetAllocatedBytesForCurrentThread() - start;
            frameBytes += used;
            if (used != 0) allocatingFrames++;
            // The game's own step alone, on top of the frame that already ran it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            gameWatch.Start();
            game.DoUpdate();
            gameWatch.Stop();
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine($"level with {tiles} tiles; clock running: {game.timing}; combo window left {game.nextComboCountDown:F2} s");
        Console.WriteLine($"whole frame: {watch.Elapsed.TotalMilliseconds / frames:F3} ms, {frameBytes / (double)frames:F1} bytes per frame, {allocatingFrames} of {frames} frames allocated");
        Console.WriteLine($"MPlayGame.DoUpdate: {gameWatch.Elapsed.TotalMilliseconds * 1000 / frames:F2} us, {gameBytes / (double)frames:F1} bytes per call");

        // A moving board: the frames of a pair's flight to the score bar, twice (the first warms up).
        const int flight = 40;
        double moving = 0;
        for (int round = 0; round < 2; round++)
        {
            play.PlayOnePair(0);
            watch.Restart();
            for (int i = 0; i < flight; i++) play.host.RunFrame();
            watch.Stop();
            moving = watch.Elapsed.TotalMilliseconds / flight;
        }
        Console.WriteLine($"frame while a pair flies: {moving:F3} ms");
        return 0;
    }
}
