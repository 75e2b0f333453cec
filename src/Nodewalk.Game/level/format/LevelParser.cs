/*
 * Splits the text of a level file into a LevelSource, keeping line numbers so that later checks
 * can say where a fault is. Parse walks the lines once: inside the map each line is kept as a row
 * until "end"; outside it a line loses its comment and becomes a header value or, through
 * ParseDeclaration and Tokenize, a LevelDeclarationLine. Headers, map and descriptions may come in
 * any order. The first malformed line stops the reading with a LevelFormatException, but a missing
 * map or header is not refused here.
 */
namespace Nodewalk.Game.Level;

using System.Globalization;

/// <summary>One word or quoted text of a description line.</summary>
public readonly record struct LevelToken(string Text, bool Quoted);

/// <summary>A description line below the map, split into words: "switch a: toggles d e".</summary>
public sealed class LevelDeclarationLine
{
    public LevelDeclarationLine(string kind, string id, string? title, List<LevelToken> tokens, int line)
    {
        Kind = kind;
        Id = id;
        Title = title;
        Tokens = tokens;
        Line = line;
    }

    public string Kind { get; }
    public string Id { get; }
    /// <summary>A quoted name after the id (sectors: sector 1 "The garden": ...).</summary>
    public string? Title { get; }
    public List<LevelToken> Tokens { get; }
    public int Line { get; }
}

/// <summary>A level file split into header values, map rows and description lines, not yet checked for sense.</summary>
public sealed class LevelSource
{
    public LevelSource(string fileName) => FileName = fileName;

    public string FileName { get; }
    public Dictionary<string, (string Value, int Line)> Header { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Blank lines inside the map count as rows too, with empty text.
    /// </summary>
    public List<(string Text, int Line)> MapRows { get; } = new();
    /// <summary>
    /// 1-based line of the word that opens the map; stays 0 when the text has no map.
    /// </summary>
    public int MapLine { get; set; }
    public List<LevelDeclarationLine> Declarations { get; } = new();
}

/// <summary>
/// Reads the text of a level file into a <see cref="LevelSource"/>. Only the shape of the lines is checked
/// here; what they mean is checked by <see cref="LevelResolver"/>.
/// </summary>
public static class LevelParser
{
    public static readonly string[] HeaderKeys =
        { "level", "title", "size", "node radius", "music", "music name", "next", "thorns", "placeholder", "season end" };

    public static LevelSource Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var src = new LevelSource(fileName);
        // The pair "\r\n" must go first: replacing a lone '\r' before it would turn one break into
        // two and put the line numbers in messages out of step.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        bool inMap = false, mapDone = false;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i];
            if (inMap)
            {
                // No comment is stripped inside the map, so a '#' stays part of its row, and "end
                // # done" is a row, not the closing line.
                if (raw.Trim() == "end") { inMap = false; mapDone = true; continue; }
                if (raw.Contains('\t'))
                    throw new LevelFormatException(fileName, lineNo, $"map row {src.MapRows.Count + 1}", "a tab in the map: draw it with spaces");
                // Leading spaces stay, because they hold the symbols in their columns; trailing
                // ones go, so rows can differ in length.
                src.MapRows.Add((raw.TrimEnd(), lineNo));
                continue;
            }
            string content = StripComment(raw).Trim();
            if (content.Length == 0) continue;
            if (content == "map:" || content == "map")
            {
                if (mapDone) throw new LevelFormatException(fileName, lineNo, "map", $"a second map (the first one starts on line {src.MapLine})");
                inMap = true;
                src.MapLine = lineNo;
                continue;
            }
            int colon = ColonOutsideQuotes(content);
            if (colon < 0)
            {
                // An object without settings may leave out the colon: "plate q".
                var words = content.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Only a one-character id may go without a colon: "plate q" becomes a description
                // with no settings, "plate qq" is refused.
                if (words.Length == 2 && words[1].Length == 1 && !content.Contains('"'))
                {
                    src.Declarations.Add(ParseDeclaration(fileName, lineNo, content, ""));
                    continue;
                }
                throw new LevelFormatException(fileName, lineNo, Quote(FirstWords(content)), "expected 'key: value' or 'kind id: settings'");
            }
            // Later colons stay in the value: "title: Crates: two" gives "title" and "Crates:
            // two".
            string head = content[..colon].Trim();
            string rest = content[(colon + 1)..].Trim();
            string headKey = CollapseSpaces(head);
            // Headers must be tried before descriptions: "node radius: 2" would also pass as kind
            // "node" with id "radius".
            if (Array.IndexOf(HeaderKeys, headKey) >= 0)
            {
                if (src.Header.TryGetValue(headKey, out var first))
                    throw new LevelFormatException(fileName, lineNo, $"header '{headKey}'", $"given twice (first on line {first.Line})");
                src.Header[headKey] = (rest, lineNo);
                continue;
            }
            src.Declarations.Add(ParseDeclaration(fileName, lineNo, head, rest));
        }
        // Reported on the map's opening line, since everything after it was taken as rows.
        if (inMap) throw new LevelFormatException(fileName, src.MapLine, "map", "no 'end' line closes the map");
        return src;
    }

    private static LevelDeclarationLine ParseDeclaration(string file, int line, string head, string rest)
    {
        // Faults found here name the whole head, as kind and id are not known yet. "switch a"
        // gives two tokens, a sector with its quoted title three.
        var headTokens = Tokenize(file, line, head, head);
        if (headTokens.Count < 2 || headTokens[0].Quoted || headTokens[1].Quoted)
            throw new LevelFormatException(file, line, Quote(head), "a description starts with its kind and its id, as in 'switch a:'");
        if (headTokens.Count > 3 || (headTokens.Count == 3 && !headTokens[2].Quoted))
            throw new LevelFormatException(file, line, Quote(head), "only a quoted title may follow the id before the colon");
        string kind = headTokens[0].Text, id = headTokens[1].Text;
        string? title = headTokens.Count == 3 ? headTokens[2].Text : null;
        return new LevelDeclarationLine(kind, id, title, Tokenize(file, line, rest, $"{kind} {id}"), line);
    }

    /// <summary>Words split at spaces and commas; "quoted text" is one token and keeps its spaces.</summary>
    public static List<LevelToken> Tokenize(string file, int line, string s, string objectName)
    {
        var list = new List<LevelToken>();
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (char.IsWhiteSpace(ch) || ch == ',') { i++; continue; }
            // Straight and curly quotes may be mixed: either closing form ends the text. An empty
            // pair still gives a token, with empty text and Quoted set.
            if (ch == '"' || ch == '\u201C')
            {
                int end = i + 1;
                while (end < s.Length && s[end] != '"' && s[end] != '\u201D') end++;
                if (end >= s.Length) throw new LevelFormatException(file, line, objectName, "a quoted text is not closed");
                list.Add(new LevelToken(s[(i + 1)..end], true));
                i = end + 1;
                continue;
            }
            // A straight quote also ends a word, so a"b" gives a, then quoted b. The first
            // character is none of the stops, so each pass moves forward.
            int start = i;
            while (i < s.Length && !char.IsWhiteSpace(s[i]) && s[i] != ',' && s[i] != '"') i++;
            list.Add(new LevelToken(s[start..i], false));
        }
        return list;
    }

    /// <summary>Cuts a "# comment": a '#' at the start or after a space, followed by a space or the line's end, outside quotes.</summary>
    private static string StripComment(string s)
    {
        // Both "a#b" and "#b" are kept, while "hp 5 # note" becomes "hp 5 ". After an unclosed
        // quote nothing is cut, so Tokenize can still report it in a description.
        bool quoted = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '"' || c == '\u201C' || c == '\u201D') quoted = !quoted;
            else if (c == '#' && !quoted && (i == 0 || char.IsWhiteSpace(s[i - 1])) && (i + 1 == s.Length || char.IsWhiteSpace(s[i + 1]))) return s[..i];
        }
        return s;
    }

    private static int ColonOutsideQuotes(string s)
    {
        bool quoted = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '"' || c == '\u201C' || c == '\u201D') quoted = !quoted;
            else if (c == ':' && !quoted) return i;
        }
        return -1;
    }

    private static string CollapseSpaces(string s) => string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static string FirstWords(string s) => s.Length <= 24 ? s : s[..24] + "...";

    private static string Quote(string s) => $"'{s}'";

    /// <summary>
    /// The invariant culture reads "1.5" alike on every machine. The finite check turns away "NaN"
    /// and infinities, which parsing alone lets through; use the value only when the result is
    /// true.
    /// </summary>
    public static bool TryNumber(string s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
