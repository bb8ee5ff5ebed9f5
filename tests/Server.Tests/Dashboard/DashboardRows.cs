using System.Globalization;
using System.Net;

namespace Lirrabel.Server.Tests.Dashboard;

/// <summary>
/// Plays reported through the statistics endpoint for the first levels, shaped like a real game's:
/// fewer players on later levels, harder levels lost more, taking longer and using more boosters.
/// </summary>
public static class DashboardRows
{
    /// <summary>Plays of the level at <paramref name="index"/> (0 = level 10001).</summary>
    public static int Plays(int index) => 24 - index;

    public static long TOTAL_PLAYS(int levels) => Enumerable.Range(0, levels).Sum(Plays);

    public static async Task ReportAsync(TestServer server, int levels)
    {
        for (int index = 0; index < levels; index++)
        {
            int difficulty = index % 5;
            for (int play = 0; play < Plays(index); play++)
            {
                bool won = play % 5 >= Math.Min(difficulty, 4) || play % 7 == 0;
                int stars = won ? 1 + (play + index) % 3 : 0;
                int band = Math.Clamp(1 + difficulty + play % 3, 1, 7);
                string query = string.Create(CultureInfo.InvariantCulture,
                    $"game_name=Lirrabel&stcs_type=1&i_param1={10001 + index}&i_param2={(won ? 1 : 2)}&i_param3={stars}&i_param4={band}" +
                    $"&str_param7=1.0&str_param8=1.0.1&i_param9={difficulty % 3}&i_param11={(won ? 0 : 1)}&i_param12={play % 2}&i_param13={difficulty / 4}&i_param15={play + 1}");
                var answer = await server.http.GetAsync("statistics/?" + query);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }
    }
}
