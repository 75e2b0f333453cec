using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Nodewalk.Engine;

// Usage: StoreWriter <folder> [maxPayloadChars]
// Rewrites large self-checking values into the store in <folder> forever and prints
// the sequence number of each value once SetString has returned. The test kills it
// at random moments and checks that what is left on disk is whole.
//
// A value reads "<seq>|<payload length>|<sha256 of payload as UTF-16LE, hex>|<payload>".

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreWriter <folder> [maxPayloadChars]");
    return 2;
}

var folder = args[0];
var maxChars = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 400_000;
const int BlobKeys = 3;

var store = PreferenceStore.Open(folder, line => Console.Error.WriteLine(line));

// Carry on from the highest sequence already stored, so numbers only grow across runs.
long seq = 0;
foreach (var key in store.Keys)
{
    var value = store.GetString(key);
    var bar = value.IndexOf('|');
    if (bar > 0 && long.TryParse(value.AsSpan(0, bar), out var stored))
        seq = Math.Max(seq, stored);
}

var random = new Random();
// Line breaks of every kind, markup that needs escaping, non-ASCII and a surrogate pair.
string[] pieces = ["a", "b", "z", "0", " ", "  ", "\t", "\r", "\n", "\r\n", "<", ">", "&", "\"", "'", "]]>",
    "<?xml version=\"1.0\" encoding=\"utf-16\"?>", "é", "日本", "😀", "\u00a0"];
// Characters XML cannot carry; a value holding one goes down the store's other encoding.
string[] unsafePieces = ["\u0001", "\uD800", "\uDFFF", "\uFFFE"];

var builder = new StringBuilder();
while (true)
{
    seq++;
    builder.Clear();
    var length = random.Next(maxChars / 4, maxChars);
    while (builder.Length < length)
        builder.Append(pieces[random.Next(pieces.Length)]);
    if (random.Next(3) == 0)
        builder.Insert(random.Next(builder.Length), unsafePieces[random.Next(unsafePieces.Length)]);
    var payload = builder.ToString();
    var hash = Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(payload.AsSpan())));
    store.SetString($"blob_{seq % BlobKeys}", $"{seq}|{payload.Length}|{hash}|{payload}");
    Console.Out.WriteLine(seq);
    Console.Out.Flush();
}
