using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Lirrabel.Server.Statistics;

/// <summary>
/// One statistics request as it is stored: every parameter the game sends, in its own column, the
/// whole query as received, and when it arrived. For a level result (type 1) the game fills level,
/// won or lost, stars, time band, versions, booster counts and the play count.
/// </summary>
public sealed class PlayRecord
{
    /// <summary>Longest text parameter kept (the versions).</summary>
    public const int MAX_TEXT_LENGTH = 64;

    /// <summary>Longest query accepted.</summary>
    public const int MAX_QUERY_LENGTH = 2048;

    /// <summary>
    /// The integer parameters the game sends, in column order; each is stored in the column of its
    /// name: level, 1 won / 2 lost, stars, time band, prompts, shuffles, sticks, cleans, plays.
    /// </summary>
    public static readonly string[] INT_PARAMETERS =
    {
        "i_param1", "i_param2", "i_param3", "i_param4", "i_param9", "i_param11", "i_param12", "i_param13", "i_param15",
    };

    /// <summary>The text parameters, in column order.</summary>
    public static readonly string[] TEXT_PARAMETERS = { "str_param7", "str_param8" };

    public string gameName;
    public int statisticsType;

    /// <summary>Integer parameters by position in <see cref="INT_PARAMETERS"/>; none when not sent.</summary>
    public readonly long?[] ints = new long?[INT_PARAMETERS.Length];

    /// <summary>Text parameters by position in <see cref="TEXT_PARAMETERS"/>; none when not sent.</summary>
    public readonly string[] texts = new string[TEXT_PARAMETERS.Length];

    /// <summary>The query as received, without its leading "?".</summary>
    public string query = string.Empty;

    /// <summary>When the server received it, in milliseconds since 1970 (UTC).</summary>
    public long receivedAtMs;

    public long? Int(string name) => ints[Array.IndexOf(INT_PARAMETERS, name)];

    public string Text(string name) => texts[Array.IndexOf(TEXT_PARAMETERS, name)];

    /// <summary>
    /// Reads a request's query. False, with the reason, when the game name is not a safe name, the
    /// type or an integer parameter is not an integer, a parameter is sent twice, a text is too long,
    /// or the query is too long. Unknown parameters are kept only in <see cref="query"/>.
    /// </summary>
    public static bool TryParse(QueryString queryString, IQueryCollection query, DateTimeOffset receivedAt, out PlayRecord record, out string problem)
    {
        record = null;
        string raw = queryString.HasValue ? queryString.Value.TrimStart('?') : string.Empty;
        if (raw.Length > MAX_QUERY_LENGTH)
        {
            problem = "query too long";
            return false;
        }
        var parsed = new PlayRecord { query = raw, receivedAtMs = receivedAt.ToUnixTimeMilliseconds() };
        if (!Single(query, "game_name", out string game, out problem)) return false;
        if (!ServiceNames.IsSafeName(game))
        {
            problem = "game_name must be a short name of letters, digits, '_', '-' or '.'";
            return false;
        }
        parsed.gameName = game;
        if (!Single(query, "stcs_type", out string type, out problem)) return false;
        if (!int.TryParse(type, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed.statisticsType))
        {
            problem = "stcs_type must be an integer";
            return false;
        }
        for (int i = 0; i < INT_PARAMETERS.Length; i++)
        {
            if (!Optional(query, INT_PARAMETERS[i], out string value, out problem)) return false;
            if (value == null) continue;
            if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
            {
                problem = INT_PARAMETERS[i] + " must be an integer";
                return false;
            }
            parsed.ints[i] = number;
        }
        for (int i = 0; i < TEXT_PARAMETERS.Length; i++)
        {
            if (!Optional(query, TEXT_PARAMETERS[i], out string value, out problem)) return false;
            if (value != null && value.Length > MAX_TEXT_LENGTH)
            {
                problem = TEXT_PARAMETERS[i] + " is longer than " + MAX_TEXT_LENGTH;
                return false;
            }
            parsed.texts[i] = value;
        }
        record = parsed;
        problem = null;
        return true;
    }

    private static bool Single(IQueryCollection query, string name, out string value, out string problem)
    {
        if (!Optional(query, name, out value, out problem)) return false;
        if (string.IsNullOrEmpty(value))
        {
            problem = name + " is missing";
            return false;
        }
        return true;
    }

    private static bool Optional(IQueryCollection query, string name, out string value, out string problem)
    {
        value = null;
        problem = null;
        if (!query.TryGetValue(name, out var values)) return true;
        if (values.Count > 1)
        {
            problem = name + " is given more than once";
            return false;
        }
        value = values[0];
        return true;
    }
}
