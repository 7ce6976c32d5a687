using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Ostrel.Tools.TableImport;

/// <summary>
/// Turns a design sheet saved as CSV into a table asset. The first line names every field of the row
/// type, each once; each further line is one row, whose first column is also the row's key, which no
/// other row repeats. Numbers are read in the invariant culture, enumeration values by name; a cell
/// that does not fit its field is an error naming its line and column, and no asset is written.
/// </summary>
public static class CsvTableImporter
{
    public static string Import(string csv, Type tableType)
    {
        var rowType = RowTypeOf(tableType) ?? throw new ArgumentException($"{tableType.Name} is not a data table type");
        var keyType = rowType.GetField("tKey")!.FieldType;
        var lines = ParseCsv(csv);
        if (lines.Count == 0) throw new FormatException("the sheet is empty: the first line must name the fields");
        var header = lines[0];
        var rowFields = RowFields(rowType, keyType);
        var fields = new FieldInfo[header.Count];
        for (int c = 0; c < header.Count; c++)
        {
            var f = rowFields.Find(f => f.Name == header[c].Trim());
            if (f is null) throw new FormatException($"line 1, column {c + 1}: {rowType.Name} has no field '{header[c]}'");
            if (Array.IndexOf(fields, f) >= 0) throw new FormatException($"line 1, column {c + 1}: field '{header[c]}' is named twice");
            fields[c] = f;
        }
        // A field without a column would be left at its default in every row.
        var missing = rowFields.Where(f => Array.IndexOf(fields, f) < 0).Select(f => f.Name).ToList();
        if (missing.Count > 0) throw new FormatException($"line 1: no column for {string.Join(", ", missing)} of {rowType.Name}");
        // The table indexes one row per key: a repeated key would lose a row when the game loads it.
        var keyLines = new Dictionary<object, int>();

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", tableType.Name);
            w.WriteStartArray("rows");
            for (int r = 1; r < lines.Count; r++)
            {
                var cells = lines[r];
                if (cells.Count == 1 && cells[0].Length == 0) continue; // blank line
                if (cells.Count != header.Count)
                    throw new FormatException($"line {r + 1}: {cells.Count} cells, the header names {header.Count}");
                var key = Convert(cells[0], keyType, r, fields[0]);
                if (!keyLines.TryAdd(key, r + 1))
                    throw new FormatException($"line {r + 1}: key '{cells[0].Trim()}' ({fields[0].Name}) repeats the key of line {keyLines[key]}");
                w.WriteStartObject();
                w.WriteString("name", $"{rowType.Name}_{cells[0].Trim()}");
                w.WritePropertyName("tKey");
                WriteValue(w, key);
                for (int c = 0; c < cells.Count; c++)
                {
                    w.WritePropertyName(fields[c].Name);
                    WriteValue(w, Convert(cells[c], fields[c].FieldType, r, fields[c]));
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static Type? RowTypeOf(Type tableType)
    {
        // A concrete table inherits from a closed TableSet generic, so the base chain is climbed
        // until that is found; its second type argument is the row type.
        for (var t = tableType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TableSet<,>)) return t.GetGenericArguments()[1];
        return null;
    }

    /// <summary>The fields a row type adds to its base (so not its key): the sheet's columns.</summary>
    private static List<FieldInfo> RowFields(Type rowType, Type keyType)
    {
        var rowBase = typeof(TableBase<>).MakeGenericType(keyType);
        return rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.DeclaringType!.IsSubclassOf(rowBase)).ToList();
    }

    private static object Convert(string cell, Type type, int line, FieldInfo column)
    {
        string text = type == typeof(string) ? cell : cell.Trim();
        object? value = type switch
        {
            _ when type == typeof(string) => text,
            _ when type == typeof(int) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null,
            _ when type == typeof(long) => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : null,
            _ when type == typeof(float) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null,
            _ when type == typeof(double) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null,
            _ when type == typeof(bool) => bool.TryParse(text, out var b) ? b : null,
            _ when type.IsEnum => Enum.GetNames(type).Contains(text, StringComparer.Ordinal) ? Enum.Parse(type, text) : null,
            _ => throw new FormatException($"line {line + 1}, column {column.Name}: fields of type {type.Name} cannot be imported"),
        };
        return value ?? throw new FormatException($"line {line + 1}, column {column.Name}: '{cell}' is not a {type.Name}");
    }

    private static void WriteValue(Utf8JsonWriter w, object value)
    {
        // These cases match the types Convert can return; a type added there needs one here, or
        // its property name would be left without a value.
        switch (value)
        {
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
        }
    }

    /// <summary>Lines of cells: commas separate, double quotes enclose cells holding commas, quotes or line breaks.</summary>
    internal static List<List<string>> ParseCsv(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = new List<List<string>>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        // The flag any is true once the current line has a character, which tells an unfinished
        // last line from a text that ended with a line break.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            any = true;
            if (quoted)
            {
                if (ch != '"') cell.Append(ch);
                else if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else quoted = false;
                continue;
            }
            switch (ch)
            {
                // A quote opens quoting only at the start of a cell; later it is kept, so 5" stays
                // 5".
                case '"' when cell.Length == 0: quoted = true; break;
                case ',': cells.Add(cell.ToString()); cell.Clear(); break;
                // In a CR LF pair the CR is dropped and the LF ends the line, so the pair makes
                // one line, not two.
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n': break;
                case '\n' or '\r':
                    cells.Add(cell.ToString()); cell.Clear();
                    lines.Add(cells); cells = new List<string>();
                    any = false;
                    break;
                default: cell.Append(ch); break;
            }
        }
        if (quoted) throw new FormatException("the sheet ends inside a quoted cell");
        if (any) { cells.Add(cell.ToString()); lines.Add(cells); }
        return lines;
    }
}
