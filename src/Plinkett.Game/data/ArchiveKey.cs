using System.Security.Cryptography;
using System.Text;
using Plinkett.Engine;

namespace Plinkett.Game.Data;

/// <summary>A setting that cannot be used; the message names the setting and never shows its value.</summary>
public sealed class ArchiveKeyException(string message) : Exception(message);

/// <summary>
/// The archive key: 8 ASCII characters whose bytes are both the DES key and the IV of every archive file.
/// It belongs to the running host's session: start-up configures it from the settings, tests set it
/// once their host is made, and a new host starts with none.
/// </summary>
public static class ArchiveKey
{
    public const string SettingName = SettingKeys.ArchiveKey;

    public static bool IsConfigured => GameSession.Current?.ArchiveKeyBytes != null;

    /// <summary>Reads, checks and installs the key from the settings; throws <see cref="ArchiveKeyException"/> when it is unusable.</summary>
    public static void Configure(Settings settings) => Use(settings[SettingName]);

    /// <summary>Installs a key in the running host's session. The key is registered as a secret before anything else happens.</summary>
    public static void Use(string? key)
    {
        Log.AddSecret(key);
        var bytes = Validate(key);
        var session = GameSession.Current ?? throw new InvalidOperationException("no game host is running: the archive key belongs to a host's session");
        session.ArchiveCipher?.Dispose();
        session.ArchiveCipher = null;
        session.ArchiveKeyBytes = bytes;
    }

    /// <summary>The key's bytes when it is exactly 8 ASCII characters and usable for DES; otherwise a clear error.</summary>
    public static byte[] Validate(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArchiveKeyException($"setting {SettingName} is missing: it must be exactly 8 ASCII characters");
        if (key.Length != 8)
            throw new ArchiveKeyException($"setting {SettingName} must be exactly 8 ASCII characters, it has {key.Length}");
        foreach (var c in key)
        {
            if (c > 0x7F)
                throw new ArchiveKeyException($"setting {SettingName} must be exactly 8 ASCII characters, it holds a character outside ASCII");
        }

        var bytes = Encoding.ASCII.GetBytes(key);
        // The platform refuses weak DES keys; say so here rather than at the first save.
        if (DES.IsWeakKey(bytes) || DES.IsSemiWeakKey(bytes))
            throw new ArchiveKeyException($"setting {SettingName} is a weak DES key; choose other characters");
        return bytes;
    }

    internal static byte[] Bytes =>
        GameSession.Current?.ArchiveKeyBytes ?? throw new InvalidOperationException($"the archive key is not configured (setting {SettingName})");

    /// <summary>One cipher object per key: saves happen often and creating it each time is wasted work.</summary>
    internal static DES Cipher
    {
        get
        {
            var key = Bytes;
            var session = GameSession.Current!;
            if (session.ArchiveCipher != null) return session.ArchiveCipher;
            var des = DES.Create();
            des.Key = key;
            session.ArchiveCipher = des;
            return des;
        }
    }
}
