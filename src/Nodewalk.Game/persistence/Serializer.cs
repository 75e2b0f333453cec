namespace Nodewalk.Game.Persistence;

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Xml;

/// <summary>
/// Writes save records as small XML documents and reads them back. A record is a class
/// whose public instance fields (int, float, bool, string, nested records, List of records)
/// become child elements in declaration order.
/// </summary>
/// <remarks>
/// Hand-written instead of XmlSerializer: that one generates code at first use (slow start on
/// phones) and its exact output is not ours to pin down, while the stored text must stay stable
/// across versions so that saves written by earlier runs keep loading.
/// </remarks>
public static class Serializer
{
    // Lines end in "\n" on every platform, so the same record gives the same bytes everywhere
    // and stored saves compare equal across machines. The reader takes "\n", "\r\n" or none.
    private const string NewLine = "\n";

    private const string Declaration = "<?xml version=\"1.0\" encoding=\"utf-16\"?>";
    private const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";
    private const string RootNamespaces =
        " xmlns:xsi=\"" + XsiNamespace + "\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"";

    // Guards against self-referencing record types: a cyclic object graph when writing,
    // or a hostile, deeply nested document when reading.
    private const int MaxDepth = 64;

    /// <summary>Returns the XML text of <paramref name="record"/>.</summary>
    /// <exception cref="ArgumentException">The record is of a derived type, is part of a cycle,
    /// or holds a string with characters XML cannot carry.</exception>
    /// <exception cref="NotSupportedException">The record type has a field of a type that cannot be saved.</exception>
    public static string Serialize<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        var map = RecordMap.For(typeof(T));
        CheckExactType(map, record, map.Name);

        var sb = new StringBuilder(256);
        sb.Append(Declaration).Append(NewLine);
        sb.Append('<').Append(map.Name).Append(RootNamespaces);
        WriteRecordBody(sb, map, record, map.Name, map.Name, 0);
        return sb.ToString();
    }

    /// <summary>Builds a new record of type <typeparamref name="T"/> from its XML text.</summary>
    /// <exception cref="SaveFormatException">The text is not XML, has another root element,
    /// carries a DTD, or holds a value that does not parse.</exception>
    /// <exception cref="NotSupportedException">The record type has a field of a type that cannot be saved.</exception>
    public static T Deserialize<T>(string text) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(text);
        var map = RecordMap.For(typeof(T));
        return (T)ReadDocument(map, text);
    }

    /// <summary>
    /// Like <see cref="Deserialize{T}"/>, but reports bad text instead of throwing:
    /// false with <paramref name="error"/> set and <paramref name="record"/> null.
    /// On success <paramref name="error"/> is empty.
    /// </summary>
    public static bool TryDeserialize<T>(string text, [MaybeNullWhen(false)] out T record, out string error)
        where T : class, new()
    {
        if (text is null)
        {
            record = null;
            error = $"Cannot read {typeof(T).Name} save: no text.";
            return false;
        }

        try
        {
            record = Deserialize<T>(text);
            error = string.Empty;
            return true;
        }
        catch (SaveFormatException e)
        {
            record = null;
            error = e.Message;
            return false;
        }
    }

    // ---- writing ----

    // The caller has written "<" + element (and any attributes); this closes the element.
    private static void WriteRecordBody(StringBuilder sb, RecordMap map, object record, string element, string path, int depth)
    {
        if (depth >= MaxDepth)
            throw new ArgumentException($"Record nesting at '{path}' is deeper than {MaxDepth}; is there a cycle?");

        bool open = false;
        foreach (var field in map.Fields)
        {
            object? value = field.Info.GetValue(record);
            if (value is null)
                continue;
            if (!open)
            {
                sb.Append('>');
                open = true;
            }
            sb.Append(NewLine);
            Indent(sb, depth + 1);
            WriteField(sb, field, value, path + "." + field.Name, depth + 1);
        }

        if (!open)
        {
            sb.Append(" />");
            return;
        }
        sb.Append(NewLine);
        Indent(sb, depth);
        sb.Append("</").Append(element).Append('>');
    }

    private static void WriteField(StringBuilder sb, FieldMap field, object value, string path, int depth)
    {
        switch (field.Kind)
        {
            case FieldKind.Int:
                WriteScalar(sb, field.Name, ((int)value).ToString(CultureInfo.InvariantCulture));
                break;
            case FieldKind.Float:
                WriteScalar(sb, field.Name, FormatFloat((float)value));
                break;
            case FieldKind.Bool:
                WriteScalar(sb, field.Name, (bool)value ? "true" : "false");
                break;
            case FieldKind.String:
                sb.Append('<').Append(field.Name);
                var s = (string)value;
                if (s.Length == 0)
                {
                    sb.Append(" />");
                    break;
                }
                sb.Append('>');
                AppendEscaped(sb, s, path);
                sb.Append("</").Append(field.Name).Append('>');
                break;
            case FieldKind.Record:
                CheckExactType(field.Record!, value, path);
                // A nested record's element is named after the field, not the class.
                sb.Append('<').Append(field.Name);
                WriteRecordBody(sb, field.Record!, value, field.Name, path, depth);
                break;
            case FieldKind.List:
                WriteList(sb, field, (IList)value, path, depth);
                break;
        }
    }

    private static void WriteList(StringBuilder sb, FieldMap field, IList list, string path, int depth)
    {
        sb.Append('<').Append(field.Name);
        if (list.Count == 0)
        {
            sb.Append(" />");
            return;
        }
        sb.Append('>');
        var item = field.Record!;
        for (int i = 0; i < list.Count; i++)
        {
            sb.Append(NewLine);
            Indent(sb, depth + 1);
            sb.Append('<').Append(item.Name);
            object? entry = list[i];
            if (entry is null)
            {
                sb.Append(" xsi:nil=\"true\" />");
                continue;
            }
            string itemPath = path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            CheckExactType(item, entry, itemPath);
            WriteRecordBody(sb, item, entry, item.Name, itemPath, depth + 1);
        }
        sb.Append(NewLine);
        Indent(sb, depth);
        sb.Append("</").Append(field.Name).Append('>');
    }

    private static void WriteScalar(StringBuilder sb, string name, string text) =>
        sb.Append('<').Append(name).Append('>').Append(text).Append("</").Append(name).Append('>');

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);

    // Shortest text that reads back to the same bits; XML Schema's names for the non-finite values.
    private static string FormatFloat(float value)
    {
        if (float.IsPositiveInfinity(value))
            return "INF";
        if (float.IsNegativeInfinity(value))
            return "-INF";
        if (float.IsNaN(value))
            return "NaN";
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    private static void AppendEscaped(StringBuilder sb, string s, string path)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                // A raw "\r" would be turned into "\n" by the reader.
                case '\r': sb.Append("&#xD;"); break;
                default:
                    if (XmlConvert.IsXmlChar(c))
                    {
                        sb.Append(c);
                    }
                    else if (i + 1 < s.Length && XmlConvert.IsXmlSurrogatePair(s[i + 1], c))
                    {
                        sb.Append(c).Append(s[i + 1]);
                        i++;
                    }
                    else
                    {
                        throw new ArgumentException(
                            $"'{path}' holds the character U+{(int)c:X4}, which XML cannot carry.");
                    }
                    break;
            }
        }
    }

    private static void CheckExactType(RecordMap map, object value, string path)
    {
        if (value.GetType() != map.Type)
            throw new ArgumentException(
                $"'{path}' holds a {value.GetType().Name}; only {map.Type.Name} itself can be saved there.");
    }

    // ---- reading ----

    private static object ReadDocument(RecordMap map, string text)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };

        using var input = new StringReader(text);
        using var reader = XmlReader.Create(input, settings);
        try
        {
            if (reader.MoveToContent() != XmlNodeType.Element)
                throw Fault(map, reader, "there is no root element");
            if (reader.LocalName != map.Name || reader.NamespaceURI.Length != 0)
                throw Fault(map, reader, $"the root element is '{reader.Name}', not '{map.Name}'");

            object record = map.Create();
            ReadRecordBody(reader, map, map, record, 0);

            // Whatever follows the root must still be well-formed.
            while (reader.Read())
            {
            }
            return record;
        }
        catch (XmlException e)
        {
            throw new SaveFormatException(
                $"Cannot read {map.Name} save: the text cannot be read as XML: {e.Message}",
                null, e.LineNumber, e);
        }
    }

    // The reader is on the record's start element; leaves it just past the end element.
    private static void ReadRecordBody(XmlReader reader, RecordMap root, RecordMap map, object record, int depth)
    {
        if (depth >= MaxDepth)
            throw Fault(root, reader, $"element '{reader.Name}' is nested deeper than {MaxDepth}");

        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        while (true)
        {
            switch (reader.MoveToContent())
            {
                case XmlNodeType.Element:
                    if (reader.NamespaceURI.Length == 0 && map.ByName.TryGetValue(reader.LocalName, out var field))
                        ReadField(reader, root, field, record, depth + 1);
                    else
                        reader.Skip();
                    break;
                case XmlNodeType.EndElement:
                    reader.Read();
                    return;
                case XmlNodeType.None:
                    throw Fault(root, reader, "the text ends inside an element");
                default:
                    // Stray text between fields carries nothing.
                    reader.Skip();
                    break;
            }
        }
    }

    private static void ReadField(XmlReader reader, RecordMap root, FieldMap field, object record, int depth)
    {
        switch (field.Kind)
        {
            case FieldKind.Int:
            {
                var (text, line) = ReadText(reader);
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                    throw BadValue(root, field, text, line, "a 32-bit integer");
                field.Info.SetValue(record, value);
                break;
            }
            case FieldKind.Float:
            {
                var (text, line) = ReadText(reader);
                if (!TryParseFloat(text, out float value))
                    throw BadValue(root, field, text, line, "a number");
                field.Info.SetValue(record, value);
                break;
            }
            case FieldKind.Bool:
            {
                var (text, line) = ReadText(reader);
                if (!TryParseBool(text, out bool value))
                    throw BadValue(root, field, text, line, "\"true\" or \"false\"");
                field.Info.SetValue(record, value);
                break;
            }
            case FieldKind.String:
                if (IsNil(reader))
                {
                    field.Info.SetValue(record, null);
                    reader.Skip();
                    break;
                }
                field.Info.SetValue(record, ReadText(reader).Text);
                break;
            case FieldKind.Record:
                if (IsNil(reader))
                {
                    field.Info.SetValue(record, null);
                    reader.Skip();
                    break;
                }
                object nested = field.Record!.Create();
                ReadRecordBody(reader, root, field.Record!, nested, depth);
                field.Info.SetValue(record, nested);
                break;
            case FieldKind.List:
                if (IsNil(reader))
                {
                    field.Info.SetValue(record, null);
                    reader.Skip();
                    break;
                }
                // A fresh list every time, so defaults set by the constructor are replaced, not appended to.
                var list = field.CreateList!();
                ReadList(reader, root, field.Record!, list, depth);
                field.Info.SetValue(record, list);
                break;
        }
    }

    private static void ReadList(XmlReader reader, RecordMap root, RecordMap item, IList list, int depth)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        while (true)
        {
            switch (reader.MoveToContent())
            {
                case XmlNodeType.Element:
                    if (reader.NamespaceURI.Length != 0 || reader.LocalName != item.Name)
                    {
                        reader.Skip();
                    }
                    else if (IsNil(reader))
                    {
                        list.Add(null);
                        reader.Skip();
                    }
                    else
                    {
                        object entry = item.Create();
                        ReadRecordBody(reader, root, item, entry, depth + 1);
                        list.Add(entry);
                    }
                    break;
                case XmlNodeType.EndElement:
                    reader.Read();
                    return;
                case XmlNodeType.None:
                    throw Fault(root, reader, "the text ends inside an element");
                default:
                    reader.Skip();
                    break;
            }
        }
    }

    private static (string Text, int Line) ReadText(XmlReader reader)
    {
        int line = LineOf(reader);
        // Throws XmlException if the element holds child elements; reported as bad text.
        return (reader.ReadElementContentAsString(), line);
    }

    private static bool IsNil(XmlReader reader)
    {
        string? nil = reader.GetAttribute("nil", XsiNamespace);
        return nil is not null && TryParseBool(nil, out bool isNil) && isNil;
    }

    private static bool TryParseFloat(string text, out float value)
    {
        var t = text.AsSpan().Trim(" \t\r\n");
        if (t.SequenceEqual("INF"))
        {
            value = float.PositiveInfinity;
            return true;
        }
        if (t.SequenceEqual("-INF"))
        {
            value = float.NegativeInfinity;
            return true;
        }
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryParseBool(string text, out bool value)
    {
        var t = text.AsSpan().Trim(" \t\r\n");
        if (t.SequenceEqual("true") || t.SequenceEqual("1"))
        {
            value = true;
            return true;
        }
        if (t.SequenceEqual("false") || t.SequenceEqual("0"))
        {
            value = false;
            return true;
        }
        value = false;
        return false;
    }

    private static int LineOf(XmlReader reader) => reader is IXmlLineInfo info ? info.LineNumber : 0;

    private static SaveFormatException Fault(RecordMap root, XmlReader reader, string detail)
    {
        int line = LineOf(reader);
        string? element = reader.NodeType == XmlNodeType.Element ? reader.Name : null;
        return new SaveFormatException($"Cannot read {root.Name} save: {detail} (line {line}).", element, line);
    }

    private static SaveFormatException BadValue(RecordMap root, FieldMap field, string text, int line, string expected) =>
        new($"Cannot read {root.Name} save: element '{field.Name}' holds '{text}', which is not {expected} (line {line}).",
            field.Name, line);
}
