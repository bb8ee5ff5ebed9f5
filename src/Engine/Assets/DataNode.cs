using Engine.Core;

namespace Engine.Assets;

/// <summary>What a value in a data file is.</summary>
internal enum DataKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// One value of a JSON data file with the line and column it started at, so that a load error can
/// point the content author at the exact spot.
/// </summary>
internal sealed class DataNode
{
    private static readonly List<DataNode> _noItems = new();
    private static readonly List<KeyValuePair<string, DataNode>> _noMembers = new();

    public DataKind kind;
    public bool boolValue;
    public double number;
    /// <summary>The string's value, or the number exactly as written.</summary>
    public string text;
    public List<DataNode> items;
    public List<KeyValuePair<string, DataNode>> members;
    public int line;
    public int column;

    public IReadOnlyList<DataNode> Items => items ?? _noItems;

    public IReadOnlyList<KeyValuePair<string, DataNode>> Members => members ?? _noMembers;

    public bool isObject => kind == DataKind.Object;

    public string position => $"line {line}, column {column}";

    /// <summary>The member with this key, or null.</summary>
    public DataNode Get(string key)
    {
        if (members == null) return null;
        for (int i = 0; i < members.Count; i++)
            if (members[i].Key == key) return members[i].Value;
        return null;
    }

    public bool TryGetInteger(out long value)
    {
        value = 0;
        if (kind != DataKind.Number) return false;
        if (NumberText.TryParse(text, NumberText.SIGNED_DIGITS, out value)) return true;
        if (Math.Floor(number) == number && Math.Abs(number) < 9e15)
        {
            value = (long)number;
            return true;
        }
        return false;
    }

    public string Describe() => kind switch
    {
        DataKind.Null => "null",
        DataKind.Bool => "a boolean",
        DataKind.Number => "a number",
        DataKind.String => "a string",
        DataKind.Array => "an array",
        _ => "an object",
    };
}
