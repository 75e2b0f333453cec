using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Nodewalk.Engine;

/// <summary>
/// The player's string key/value store, mirrored in memory and in one XML file.
/// Every change rewrites the whole file through a temp file and a rename, so a
/// crash or a kill leaves either the previous or the new file, never half of one.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.xml";
    public const string DataDirEnvironmentVariable = "NODEWALK_DATA_DIR";

    private const string RootElement = "preferences";
    private const string EntryElement = "entry";
    private const string KeyAttribute = "key";
    private const string Base64KeyAttribute = "key-base64";
    private const string EncodingAttribute = "encoding";
    private const string Base64 = "base64";
    private const string TempSuffix = ".tmp";

    private const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly Action<Func<bool>> _retry;
    // A retry of a failed write is waiting off the calling thread.
    private bool _retryPending;

    // False when the file on disk could be neither read nor moved aside: we keep
    // going in memory rather than overwrite something we could not look at.
    private bool _persistent = true;
    // True after a failed write, so an unchanged value is still retried.
    private bool _dirty;

    public PreferenceStore(string filePath, Action<string>? log = null) : this(filePath, log, null)
    {
    }

    /// <param name="retry">
    /// Runs a failed write again later, off the caller's thread, until the attempt it is given returns true;
    /// null retries on the thread pool with growing pauses.
    /// </param>
    internal PreferenceStore(string filePath, Action<string>? log, Action<Func<bool>>? retry)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? (line => Console.Error.WriteLine(line));
        _retry = retry ?? RetryInBackground;
        Load();
    }

    private PreferenceStore()
    {
        FilePath = "";
        _log = static _ => { };
        _retry = static _ => { };
        _persistent = false;
    }

    /// <summary>A store that never touches the disk: the default of a fresh world, and of tests.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>Opens <see cref="FileName"/> inside <paramref name="directory"/>.</summary>
    public static PreferenceStore Open(string directory, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        return new PreferenceStore(Path.Combine(directory, FileName), log);
    }

    public string FilePath { get; }

    /// <summary>False when changes stay in memory only (see the log for why).</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _persistent; }
    }

    /// <summary>A snapshot of the keys, in ordinal order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _values.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        return TryGetString(key, out var value) ? value : defaultValue;
    }

    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var found))
            {
                value = found;
                return true;
            }
        }
        value = "";
        return false;
    }

    /// <summary>Sets the value and writes the file before returning.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (!_dirty && _values.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal))
                return;
            _values[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key) || _dirty)
                Save();
        }
    }

    /// <summary>The platform's per-user data folder joined with <paramref name="appName"/>.</summary>
    public static string DefaultDirectory(string appName = "Nodewalk")
    {
        return DefaultDirectory(appName, Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>
    /// The folder the store lives in: the command line's choice, else
    /// NODEWALK_DATA_DIR, else <see cref="DefaultDirectory"/>.
    /// </summary>
    public static string ResolveDirectory(string? commandLineDir)
    {
        return ResolveDirectory(commandLineDir, Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal enum Platform { Linux, Windows, MacOS }

    internal static Platform CurrentPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return Platform.Windows;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return Platform.MacOS;
        return Platform.Linux;
    }

    internal static string ResolveDirectory(string? commandLineDir, Func<string, string?> env, Platform platform, string? home)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir))
            return Path.GetFullPath(commandLineDir);
        var fromEnv = env(DataDirEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return Path.GetFullPath(fromEnv);
        return DefaultDirectory("Nodewalk", env, platform, home);
    }

    internal static string DefaultDirectory(string appName, Func<string, string?> env, Platform platform, string? home)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        // No home at all (a bare service account): better the temp folder than the cwd.
        return Path.Combine(UserFolder(cache: false, env, platform, home) ?? Path.GetTempPath(), appName);
    }

    /// <summary>
    /// The user's folder for files the game can make again (rendered sounds): the platform's cache folder,
    /// else a "cache" folder in <see cref="DefaultDirectory"/>.
    /// </summary>
    public static string DefaultCacheDirectory(string appName = "Nodewalk")
    {
        return DefaultCacheDirectory(appName, Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal static string DefaultCacheDirectory(string appName, Func<string, string?> env, Platform platform, string? home)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        var baseDir = UserFolder(cache: true, env, platform, home);
        if (baseDir is null) return Path.Combine(DefaultDirectory(appName, env, platform, home), "cache");
        return platform == Platform.Windows ? Path.Combine(baseDir, appName, "Cache") : Path.Combine(baseDir, appName);
    }

    // The platform's folder for an app's data or its cache; null without a home to put it in.
    private static string? UserFolder(bool cache, Func<string, string?> env, Platform platform, string? home)
    {
        if (string.IsNullOrEmpty(home))
            home = env("HOME");

        string? baseDir = null;
        switch (platform)
        {
            case Platform.Windows:
                baseDir = env(cache ? "LOCALAPPDATA" : "APPDATA");
                if (string.IsNullOrEmpty(baseDir) && !string.IsNullOrEmpty(home))
                    baseDir = Path.Combine(home, "AppData", cache ? "Local" : "Roaming");
                break;
            case Platform.MacOS:
                if (!string.IsNullOrEmpty(home))
                    baseDir = cache ? Path.Combine(home, "Library", "Caches") : Path.Combine(home, "Library", "Application Support");
                break;
            default:
                // A relative XDG_DATA_HOME or XDG_CACHE_HOME is invalid and is to be ignored.
                var xdg = env(cache ? "XDG_CACHE_HOME" : "XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                    baseDir = xdg;
                else if (!string.IsNullOrEmpty(home))
                    baseDir = cache ? Path.Combine(home, ".cache") : Path.Combine(home, ".local", "share");
                break;
        }
        return baseDir;
    }

    private void Load()
    {
        RemoveLeftoverTempFiles();
        if (!File.Exists(FilePath))
        {
            // A directory squatting on the path is "present but unreadable".
            if (Directory.Exists(FilePath))
            {
                _persistent = false;
                Log($"Preference file {FilePath} is a directory; preferences will not be saved this session");
            }
            return;
        }

        byte[] bytes;
        try
        {
            if (!TryReadRegularFile(FilePath, out bytes))
            {
                MoveAside("not-a-file", new IOException("it is not a regular file (a pipe, a device or a socket)"));
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside("unreadable", e);
            return;
        }

        try
        {
            Parse(bytes, _values);
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            _values.Clear();
            MoveAside("corrupt", e);
        }
    }

    // Opening a named pipe for reading waits for a writer for ever, and a device can read without end. Opened
    // for reading and writing a pipe does not wait; only a seekable file of a sane size is read.
    private static bool TryReadRegularFile(string path, out byte[] bytes)
    {
        bytes = [];
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (UnauthorizedAccessException)
        {
            // Read-only for us. A pipe shows no length, and opening it for reading alone would wait: only a file
            // with something in it is opened so.
            if (new FileInfo(path).Length == 0)
                return false;
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        using (stream)
        {
            if (!stream.CanSeek || stream.Length > MaxFileBytes)
                return false;
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return true;
        }
    }

    private void MoveAside(string reason, Exception cause)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var baseName = $"{FilePath}.{reason}-{stamp}";
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var target = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                Log($"Preference file {FilePath} is {reason} ({OneLine(cause.Message)}); moved it to {target} and started empty");
                return;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Lost a race for the name; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _persistent = false;
                Log($"Preference file {FilePath} is {reason} ({OneLine(cause.Message)}) and could not be moved aside ({OneLine(e.Message)}); preferences will not be saved this session");
                return;
            }
        }
        _persistent = false;
        Log($"Preference file {FilePath} is {reason} and no free name was found to move it aside; preferences will not be saved this session");
    }

    private void RemoveLeftoverTempFiles()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (dir is null || !Directory.Exists(dir))
            return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".*" + TempSuffix))
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Save()
    {
        if (!_persistent)
            return;
        if (TryWrite(out var error))
        {
            if (_dirty)
                Log($"Preference file {FilePath} written again");
            _dirty = false;
            return;
        }
        // Logged once a failing spell; the caller's frame goes on and the write is tried again off it.
        if (!_dirty)
            Log($"Could not write preference file {FilePath} ({OneLine(error!.Message)}); the change is kept in memory and retried");
        _dirty = true;
        if (_retryPending)
            return;
        _retryPending = true;
        _retry(RetryOnce);
    }

    private bool RetryOnce()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                _retryPending = false;
                return true;
            }
            if (!TryWrite(out _))
                return false;
            _dirty = false;
            _retryPending = false;
            Log($"Preference file {FilePath} written again");
            return true;
        }
    }

    private void RetryInBackground(Func<bool> attempt)
    {
        Task.Run(async () =>
        {
            // A scanner or indexer holding the file lets go within moments; a full disk may take longer.
            for (var pause = 50; ; pause = Math.Min(pause * 2, 5000))
            {
                await Task.Delay(pause).ConfigureAwait(false);
                if (attempt())
                    return;
            }
        });
    }

    private bool TryWrite(out Exception? error)
    {
        error = null;
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            temp = $"{FilePath}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant()}{TempSuffix}";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Write(stream, _values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    internal static void Write(Stream stream, IReadOnlyDictionary<string, string> values)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            // Entitized line breaks survive the reader's end-of-line normalisation.
            NewLineHandling = NewLineHandling.Entitize,
            CloseOutput = false,
        };
        using var writer = XmlWriter.Create(stream, settings);
        writer.WriteStartDocument();
        writer.WriteStartElement(RootElement);
        writer.WriteAttributeString("version", "1");
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var value = values[key];
            writer.WriteStartElement(EntryElement);
            if (IsXmlSafe(key))
                writer.WriteAttributeString(KeyAttribute, key);
            else
                writer.WriteAttributeString(Base64KeyAttribute, ToBase64(key));
            if (IsXmlSafe(value))
            {
                writer.WriteString(value);
            }
            else
            {
                writer.WriteAttributeString(EncodingAttribute, Base64);
                writer.WriteString(ToBase64(value));
            }
            writer.WriteEndElement();
        }
        writer.WriteEndElement();
        writer.WriteEndDocument();
        writer.Flush();
    }

    internal static void Parse(byte[] bytes, Dictionary<string, string> into)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = false,
            CheckCharacters = true,
        };
        using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != RootElement)
            throw new FormatException($"root element is not <{RootElement}>");

        if (reader.IsEmptyElement)
        {
            reader.Read();
        }
        else
        {
            reader.Read();
            while (reader.MoveToContent() != XmlNodeType.EndElement)
            {
                if (reader.NodeType != XmlNodeType.Element)
                    throw new FormatException($"unexpected {reader.NodeType} inside <{RootElement}>");
                if (reader.LocalName != EntryElement)
                {
                    reader.Skip();
                    continue;
                }
                var key = reader.GetAttribute(KeyAttribute);
                var key64 = reader.GetAttribute(Base64KeyAttribute);
                if (key is null && key64 is null)
                    throw new FormatException("an entry has no key");
                key ??= FromBase64(key64!);
                var base64 = reader.GetAttribute(EncodingAttribute) switch
                {
                    null => false,
                    Base64 => true,
                    var other => throw new FormatException($"unknown value encoding '{other}'"),
                };
                var text = reader.ReadElementContentAsString();
                into[key] = base64 ? FromBase64(text) : text;
            }
            reader.Read();
        }

        // Anything after the root must still be well formed.
        while (reader.Read())
        {
        }
    }

    /// <summary>True when XML 1.0 can carry the text as it is (no control characters, no lone surrogates).</summary>
    internal static bool IsXmlSafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
                return false;
            }
            if (!XmlConvert.IsXmlChar(c))
                return false;
        }
        return true;
    }

    // UTF-16 code units (little-endian) rather than UTF-8, so lone surrogates survive too.
    private static string ToBase64(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), text[i]);
        return Convert.ToBase64String(bytes);
    }

    private static string FromBase64(string base64)
    {
        var bytes = Convert.FromBase64String(base64.Trim());
        if (bytes.Length % 2 != 0)
            throw new FormatException("base64 text has an odd number of bytes");
        var chars = new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2));
        return new string(chars);
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    private void Log(string line) => _log(line);
}
