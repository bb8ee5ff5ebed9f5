/*
 * Builds a table asset from a parsed tab-separated table by matching header columns to the public
 * fields of a row class through reflection. The static Convert finds the row type of the requested
 * sheet type and passes control to a generic Converter closed over it. That converter creates the
 * sheet, binds the columns and only then reads the rows, because the bound readers call the
 * sheet's own cell getters. Problems in the table are collected as lines in the caller's list
 * instead of thrown, so one run can report several.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Assets;
using Engine.Core;
using Kelto;
using static ContentBuilder.Tables.CellCheck;

namespace ContentBuilder.Tables;

/// <summary>
/// Turns an authored table into a table asset of <paramref name="sheetType"/>: every cell is checked,
/// then converted by the table's own cell getters into its row field.
/// </summary>
public static class TableConverter
{
    /// <summary>
    /// Gives the static method a non-generic way to call a Converter whose row type is known only
    /// at run time; a plain cast then replaces invoking Convert by reflection.
    /// </summary>
    private interface IConverter
    {
        ScriptableObject Convert(TsvTable table, List<string> errors);
    }

    /// <summary>
    /// The filled table, or none when <paramref name="errors"/> gained at least one line (each naming
    /// the file, the line, the row's key and the column).
    /// </summary>
    public static ScriptableObject Convert(Type sheetType, TsvTable table, List<string> errors)
    {
        var rowType = VSheetDataTypes.RowTypeOf(sheetType);
        // The sheet is later created by Activator with no arguments, so an abstract type or one
        // without a public parameterless constructor is turned down here as an error line;
        // otherwise that creation would throw.
        if (rowType == null || sheetType.IsAbstract || sheetType.GetConstructor(Type.EmptyTypes) == null)
        {
            errors.Add(table.label + ": " + sheetType.FullName + " is not a table type that can be built");
            return null;
        }
        // The row type closes the generic class, while the sheet type is passed as the
        // constructor's argument.
        var converter = (IConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(rowType), sheetType);
        return converter.Convert(table, errors);
    }

    private sealed class Converter<TRow> : IConverter where TRow : VRowData, new()
    {
        /// <summary>
        /// Kept because TRow does not tell which concrete sheet class to create.
        /// </summary>
        private readonly Type _sheetType;

        public Converter(Type sheetType) => _sheetType = sheetType;

        public ScriptableObject Convert(TsvTable table, List<string> errors)
        {
            var sheet = (VSheetData<TRow>)Activator.CreateInstance(_sheetType);
            // The list may already hold lines from earlier work, so success is judged by growth
            // and not by emptiness: with 3 lines on entry, a count of 3 at the end is still a
            // success.
            int errorsBefore = errors.Count;
            var fields = BindColumns(table, sheet, errors, out int keyColumn);
            // Rows must not be read after a header error: a rejected column leaves a null reader
            // in its slot, and keyColumn may still be -1.
            if (errors.Count > errorsBefore) return null;

            var keyLines = new Dictionary<int, int>();
            foreach (var source in table.rows)
            {
                // Rows may be shorter than the header, so a key cell beyond the row's end counts
                // as empty.
                string keyCell = keyColumn < source.cells.Length ? source.cells[keyColumn] : string.Empty;
                string where = table.label + " line " + source.line.ToString(CultureInfo.InvariantCulture) + " (key " + keyCell + ")";
                // Only surplus cells are an error. With 4 columns, a row of 6 cells is refused,
                // while a row of 3 goes on and its fourth cell is read as empty text.
                if (source.cells.Length > table.columns.Length)
                {
                    errors.Add(where + ": " + source.cells.Length + " cells but only " + table.columns.Length + " columns");
                    continue;
                }
                // Leaves the row before its cells are checked, so an empty key gives this single
                // line and no others for the row.
                if (keyCell.Length == 0)
                {
                    errors.Add(where + ", column key: the key is empty");
                    continue;
                }

                var row = new TRow();
                bool good = true;
                for (int c = 0; c < fields.Length; c++)
                {
                    string cell = c < source.cells.Length ? source.cells[c] : string.Empty;
                    string problem = fields[c].reader.check(cell);
                    // A bad cell is never converted, but the loop goes on to the next column so
                    // that each bad cell in the row gets its own line.
                    if (problem != null)
                    {
                        errors.Add(where + ", column " + table.columns[c] + ": " + problem);
                        good = false;
                        continue;
                    }
                    fields[c].field.SetValue(row, fields[c].reader.convert(cell));
                }
                if (!good) continue;
                if (keyLines.TryGetValue(row.key, out int firstLine))
                {
                    errors.Add(where + ", column key: key " + row.key.ToString(CultureInfo.InvariantCulture) +
                               " is already used on line " + firstLine.ToString(CultureInfo.InvariantCulture));
                    continue;
                }
                // Reached only by rows whose cells all passed, so the key of a rejected row is not
                // remembered and cannot cause a duplicate error later.
                keyLines.Add(row.key, source.line);
                sheet.rows.Add(row);
            }
            // Good rows are added even after another row has failed, so the sheet may be partly
            // filled here; returning null keeps it from the caller.
            return errors.Count > errorsBefore ? null : sheet;
        }

        /// <summary>The field and reader of each column, in column order; every field must have exactly one column.</summary>
        private static (FieldInfo field, ColumnReader reader)[] BindColumns(TsvTable table, VSheetData<TRow> sheet, List<string> errors, out int keyColumn)
        {
            keyColumn = -1;
            var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Includes public fields inherited from base classes, so those need a column too.
            var declared = typeof(TRow).GetFields(BindingFlags.Public | BindingFlags.Instance);
            // Names match by exact case. Assigning through the indexer accepts a repeated name, as
            // when a derived class hides a base field, where Add would throw.
            foreach (var f in declared) byName[f.Name] = f;

            var bound = new (FieldInfo, ColumnReader)[table.columns.Length];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int c = 0; c < table.columns.Length; c++)
            {
                string column = table.columns[c];
                if (!byName.TryGetValue(column, out var field))
                {
                    errors.Add(table.label + " line 1: unknown column '" + column + "' (" + typeof(TRow).Name + " has no such field)");
                    continue;
                }
                // The name is marked as seen before its reader is looked up, so a column of an
                // unsupported type is not reported a second time as missing.
                if (!seen.Add(column))
                {
                    errors.Add(table.label + " line 1: column '" + column + "' appears twice");
                    continue;
                }
                var reader = ReaderFor(field.FieldType, sheet);
                if (reader == null)
                {
                    errors.Add(table.label + " line 1: column '" + column + "' has a field type the builder cannot fill (" + field.FieldType.Name + ")");
                    continue;
                }
                if (column == nameof(VRowData.key)) keyColumn = c;
                bound[c] = (field, reader);
            }
            foreach (var f in declared)
            {
                if (!seen.Contains(f.Name)) errors.Add(table.label + " line 1: missing column '" + f.Name + "'");
            }
            return bound;
        }

        private static ColumnReader ReaderFor(Type t, VSheetData<TRow> s)
        {
            const string L = LIST_SEPARATOR;
            const string O = OUTER_SEPARATOR;
            // Held as delegates so that the same check serves a single vector cell and each item
            // of a vector list.
            Func<string, string> vector2 = c => Components(c, 2);
            Func<string, string> vector3 = c => Components(c, 3);
            Func<string, string> vector4 = c => Components(c, 4);

            if (t == typeof(int)) return new ColumnReader(Integer, c => s.GetInt32(c));
            if (t == typeof(byte)) return new ColumnReader(Byte, c => s.GetByte(c));
            if (t == typeof(float)) return new ColumnReader(Float, c => s.GetFloat(c));
            if (t == typeof(bool)) return new ColumnReader(Bool, c => s.GetBoolean(c));
            // Any text is valid for a string, so the check always returns null; the string list
            // types below do the same.
            if (t == typeof(string)) return new ColumnReader(_ => null, c => s.GetString(c));
            if (t == typeof(Vector2)) return new ColumnReader(vector2, c => s.GetVector2(c, L));
            if (t == typeof(Vector3)) return new ColumnReader(vector3, c => s.GetVector3(c, L));
            if (t == typeof(Vector4)) return new ColumnReader(vector4, c => s.GetVector4(c, L));
            if (t == typeof(Color)) return new ColumnReader(vector4, c => s.GetColor(c, L));
            if (t == typeof(Color32)) return new ColumnReader(vector4, c => s.GetColor32(c, L));

            if (t == typeof(List<int>)) return new ColumnReader(c => List(c, L, Integer), c => s.GetIntList(c, L));
            if (t == typeof(List<byte>)) return new ColumnReader(c => List(c, L, Byte), c => s.GetByteList(c, L));
            if (t == typeof(List<float>)) return new ColumnReader(c => List(c, L, Float), c => s.GetFloatList(c, L));
            if (t == typeof(List<bool>)) return new ColumnReader(c => List(c, L, Bool), c => s.GetBoolList(c, L));
            if (t == typeof(List<string>)) return new ColumnReader(_ => null, c => s.GetStringList(c, L));

            // Two separators are in play from here on: the outer one splits the items and the list
            // separator splits the parts within an item. Check and getter must be given the same
            // pair, or a cell could pass and then be split differently.
            if (t == typeof(List<Vector2>)) return new ColumnReader(c => List(c, O, vector2), c => s.GetVector2List(c, O, L));
            if (t == typeof(List<Vector3>)) return new ColumnReader(c => List(c, O, vector3), c => s.GetVector3List(c, O, L));
            if (t == typeof(List<Vector4>)) return new ColumnReader(c => List(c, O, vector4), c => s.GetVector4List(c, O, L));
            if (t == typeof(List<Color>)) return new ColumnReader(c => List(c, O, vector4), c => s.GetColorList(c, O, L));
            if (t == typeof(List<Color32>)) return new ColumnReader(c => List(c, O, vector4), c => s.GetColor32List(c, O, L));

            if (t == typeof(List<BaseIntList>)) return new ColumnReader(c => Nested(c, Integer), c => s.GetIntListList(c, O, L));
            if (t == typeof(List<BaseByteList>)) return new ColumnReader(c => Nested(c, Byte), c => s.GetByteListList(c, O, L));
            if (t == typeof(List<BaseFloatList>)) return new ColumnReader(c => Nested(c, Float), c => s.GetFloatListList(c, O, L));
            if (t == typeof(List<BaseBoolList>)) return new ColumnReader(c => Nested(c, Bool), c => s.GetBoolListList(c, O, L));
            if (t == typeof(List<BaseStringList>)) return new ColumnReader(_ => null, c => s.GetStringListList(c, O, L));
            // BindColumns turns this null into an error line, so supporting another field type
            // means adding a matching check and getter above.
            return null;
        }

        /// <summary>
        /// Makes a two-level check by handing List a piece check that is itself a List call with
        /// the inner separator, ending in the item check for single values.
        /// </summary>
        private static string Nested(string cell, Func<string, string> item) =>
            List(cell, OUTER_SEPARATOR, piece => List(piece, LIST_SEPARATOR, item));
    }
}
