using System.Security.Cryptography;
using System.Text;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Data;

namespace Plinkett.Tests;

/// <summary>Reads a record file left by a run, with the test key, in a short host of its own.</summary>
internal sealed class RecordReader : IDisposable
{
    readonly HostHarness _host = new(configure: o => o.LogToFile = false);

    public RecordReader() => ArchiveKey.Use(GameProcess.Key);

    public IEnumerable<string> Keys(string path) => DataManager.ReadArchive(path).mItemList.Select(i => i.mKey);

    public string Value(string path, string key) => DataManager.ReadArchive(path).mItemList.First(i => i.mKey == key).mValue;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A random 8-character key (seeded, so always the same one) that is not the test key but whose first
    /// block of <paramref name="file"/> decrypts to the start of a JSON object, as about one key in 250 does.
    /// </summary>
    public static string KeyOpeningFirstBlock(byte[] file)
    {
        var cipher = Convert.FromBase64String(Encoding.ASCII.GetString(file, 3, file.Length - 3));
        var random = new Random(11);
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        using var des = DES.Create();
        while (true)
        {
            var key = new string(Enumerable.Range(0, 8).Select(_ => letters[random.Next(letters.Length)]).ToArray());
            var bytes = Encoding.ASCII.GetBytes(key);
            try { des.Key = bytes; }
            catch (CryptographicException) { continue; }
            var first = des.DecryptCbc(cipher.AsSpan(0, 8), bytes, PaddingMode.None);
            var i = 0;
            while (i < 8 && first[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
            if (i < 8 && first[i] == (byte)'{' && key != GameProcess.Key) return key;
        }
    }
}
