namespace ContentBuilder.Tables;

/// <summary>How one column's cells are checked and then converted into its field's value.</summary>
public sealed class ColumnReader
{
    public ColumnReader(Func<string, string> check, Func<string, object> convert)
    {
        this.check = check;
        this.convert = convert;
    }

    /// <summary>Null for a good cell, else what is wrong with it.</summary>
    public Func<string, string> check { get; }

    /// <summary>The field value of a good cell, made by the table's cell getter.</summary>
    public Func<string, object> convert { get; }
}
