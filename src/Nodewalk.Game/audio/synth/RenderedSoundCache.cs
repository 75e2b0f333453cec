namespace Nodewalk.Game.Audio;

using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Nodewalk.Engine;

/// <summary>
/// Rendered clips kept on disk, so that a second start reads the music back instead of spending seconds of
/// processor time on it again. A clip is found by a key made from the text its recipe was read from, its name and the
/// build of the synthesizer: change any of them and the clip is rendered afresh. A file that does not match
/// its checksum (a write cut short, a damaged disk) is rendered again and replaced; a folder that cannot be
/// written only means no clip is kept. Any thread may call <see cref="Render"/>.
/// </summary>
public sealed class RenderedSoundCache
{
    public const string Extension = ".snd";
    private const int KeyChars = 32;
    private const int HeaderBytes = 8 + 4 + 4 + 32;
    private static readonly byte[] Magic = "NWSND\u0001\0\0"u8.ToArray();
    private static readonly string BuildStamp = typeof(SynthRenderer).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private readonly Func<SoundRecipe, AudioClip> render;
    private int hits, rendered, rejected, unwritten, swept;

    /// <summary>Half-written files older than this were left by a run that quit while writing them.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    public RenderedSoundCache(string folder) : this(folder, SynthRenderer.Render) { }

    /// <summary>A cache in <paramref name="folder"/> in front of <paramref name="render"/> (the synthesizer, or a stand-in).</summary>
    public RenderedSoundCache(string folder, Func<SoundRecipe, AudioClip> render)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(render);
        Folder = Path.GetFullPath(folder);
        this.render = render;
    }

    public string Folder { get; }

    /// <summary>Clips read back from the folder.</summary>
    public int Hits => Volatile.Read(ref hits);
    /// <summary>Clips rendered because the folder had none for them (or none that could be used).</summary>
    public int Rendered => Volatile.Read(ref rendered);
    /// <summary>Files found for a clip but not used: cut short, damaged, or of another layout.</summary>
    public int Rejected => Volatile.Read(ref rejected);
    /// <summary>Rendered clips that could not be kept.</summary>
    public int Unwritten => Volatile.Read(ref unwritten);

    /// <summary>The clip for <paramref name="recipe"/>: read from the folder when it holds it, rendered (and kept) otherwise.</summary>
    public AudioClip Render(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        // Only recipes read from a text have a content to key them by; the cache also needs the samples'
        // byte order to be the one it writes.
        string? key = BitConverter.IsLittleEndian ? Key(recipe) : null;
        if (key is null)
        {
            Interlocked.Increment(ref rendered);
            return render(recipe);
        }
        string path = Path.Combine(Folder, SafeName(recipe.Name) + "-" + key + Extension);
        if (TryRead(path, recipe.Name, out var clip))
        {
            Interlocked.Increment(ref hits);
            return clip;
        }
        Interlocked.Increment(ref rendered);
        clip = render(recipe);
        if (!TryWrite(path, clip)) Interlocked.Increment(ref unwritten);
        // Two names may share a file name; then neither's older files are told apart, and both stay.
        else if (SafeName(recipe.Name) == recipe.Name) RemoveOlder(recipe.Name, path);
        return clip;
    }

    private static string? Key(SoundRecipe recipe)
    {
        if (recipe.SourceHash is null) return null;
        var text = $"{Encoding.UTF8.GetString(Magic)}\n{BuildStamp}\n{recipe.Name}\n{recipe.SourceHash}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, KeyChars / 2).ToLowerInvariant();
    }

    /// <summary>The name as it can stand in a file name on every system.</summary>
    internal static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        return sb.Length > 0 ? sb.ToString() : "_";
    }

    private bool TryRead(string path, string name, out AudioClip clip)
    {
        clip = null!;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes || file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
                return Reject();
            int rate = BitConverter.ToInt32(header[8..]);
            int count = BitConverter.ToInt32(header[12..]);
            if (!header[..8].SequenceEqual(Magic) || rate <= 0 || count < 0 || file.Length != HeaderBytes + 4L * count)
                return Reject();
            var samples = new float[count];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            if (file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) return Reject();
            Span<byte> sum = stackalloc byte[32];
            SHA256.HashData(bytes, sum);
            if (!sum.SequenceEqual(header[16..])) return Reject();
            clip = new AudioClip(name, samples, rate);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Reject(); }
    }

    private bool Reject()
    {
        Interlocked.Increment(ref rejected);
        return false;
    }

    // Written beside its place and moved there whole, so a reader never sees half a file under the clip's name.
    private bool TryWrite(string path, AudioClip clip)
    {
        string temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            if (Interlocked.Exchange(ref swept, 1) == 0) RemoveLeftovers();
            var bytes = MemoryMarshal.AsBytes(clip.Data);
            Span<byte> header = stackalloc byte[HeaderBytes];
            Magic.CopyTo(header);
            BitConverter.TryWriteBytes(header[8..], clip.SampleRate);
            BitConverter.TryWriteBytes(header[12..], clip.Samples);
            SHA256.HashData(bytes, header[16..]);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                file.Write(header);
                file.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    // A game closed while a track was being written leaves its temporary file behind.
    private void RemoveLeftovers()
    {
        var before = DateTime.UtcNow - LeftoverAge;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(file) < before) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // A clip's earlier renders (before its recipe or the synthesizer changed) are of no more use.
    private void RemoveOlder(string name, string kept)
    {
        string prefix = SafeName(name) + "-";
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, prefix + "*" + Extension))
            {
                string fileName = Path.GetFileName(file);
                if (fileName.Length != prefix.Length + KeyChars + Extension.Length || file == kept) continue;
                if (!fileName.AsSpan(prefix.Length, KeyChars).ContainsAnyExcept("0123456789abcdef"))
                    File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
