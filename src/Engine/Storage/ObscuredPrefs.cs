using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Roomlock.Engine.Storage;

/// <summary>
/// Int values kept in a <see cref="PrefsStore"/> in a form that is not plainly readable or editable
/// (the hint balance). This deters casual edits of the prefs file; it is not security.
/// </summary>
/// <remarks>
/// <para>An obscured value for <c>key</c> is stored as the string entry <c>"~obs:" + key</c> holding the base64 of
/// 16 bytes: a random 4-byte nonce, the value XOR a mask (4 bytes, little-endian), and an 8-byte check.
/// The mask is the first 4 bytes of HMAC-SHA256(salt, "mask" | key | nonce); the check is the first 8 bytes of
/// HMAC-SHA256(salt, "check" | key | nonce | value). A new nonce on each change means equal values do not look
/// alike, and an entry copied to another key fails its check.</para>
/// <para>Without an entry of its own, a key reads the plain int entry of the same name in the store (values saved
/// before they were obscured). <see cref="SetInt"/> then removes that plain entry. An entry whose check fails
/// reads as absent (falling back to the plain entry, if any) and is reported with one log line.</para>
/// </remarks>
public sealed class ObscuredPrefs
{
    /// <summary>Prefix of the store keys holding obscured entries.</summary>
    public const string KeyPrefix = "~obs:";

    /// <summary>
    /// Default secret mixed into masks and checks. This is a setting: pass another one to the constructor
    /// (changing it makes existing obscured entries read as absent).
    /// </summary>
    public const string DefaultSalt = "roomlock-prefs-v1:7d3f09a2c1e84b56";

    private const int NonceSize = 4;
    private const int ValueSize = 4;
    private const int CheckSize = 8;
    private const int PayloadSize = NonceSize + ValueSize + CheckSize;

    private readonly PrefsStore store;
    private readonly byte[] secret;
    // Last bad text reported per key, so a tampered entry is logged once however often it is read.
    private readonly Dictionary<string, string> reported = new(StringComparer.Ordinal);

    public ObscuredPrefs(PrefsStore store, string salt = DefaultSalt)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(salt);
        this.store = store;
        secret = Encoding.UTF8.GetBytes(salt);
    }

    /// <summary>The store key holding the obscured entry for <paramref name="key"/>.</summary>
    public static string StoreKey(string key) => KeyPrefix + key;

    public bool HasKey(string key) => TryRead(key, out _);

    public int GetInt(string key, int def) => TryRead(key, out var v) ? v : def;

    public void SetInt(string key, int v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TryReadOwn(key, out var current) == true && current == v) return;
        store.SetString(StoreKey(key), Encode(key, v));
        if (store.KindOf(key) == PrefsKind.Int) store.DeleteKey(key);
    }

    public void Flush() => store.Flush();

    private bool TryRead(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TryReadOwn(key, out value) == true) return true;
        if (store.KindOf(key) == PrefsKind.Int)
        {
            value = store.GetInt(key);
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>null: no entry of its own; false: an entry that fails its check; true: a good entry.</summary>
    private bool? TryReadOwn(string key, out int value)
    {
        value = 0;
        var storeKey = StoreKey(key);
        var kind = store.KindOf(storeKey);
        if (kind is null) return null;

        var text = kind == PrefsKind.String ? store.GetString(storeKey) : $"({kind} value)";
        if (kind == PrefsKind.String && Decode(key, text, out value)) return true;

        if (!reported.TryGetValue(key, out var last) || last != text)
        {
            reported[key] = text;
            store.Log.Info($"prefs: obscured entry '{storeKey}' failed its check; reading it as absent");
        }
        value = 0;
        return false;
    }

    private string Encode(string key, int value)
    {
        var payload = new byte[PayloadSize];
        var nonce = payload.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var masked = value ^ Mask(key, nonce);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(NonceSize, ValueSize), masked);
        Check(key, nonce, value).CopyTo(payload.AsSpan(NonceSize + ValueSize));
        return Convert.ToBase64String(payload);
    }

    private bool Decode(string key, string text, out int value)
    {
        value = 0;
        var payload = new byte[PayloadSize];
        if (!Convert.TryFromBase64String(text, payload, out var n) || n != PayloadSize) return false;
        var nonce = payload.AsSpan(0, NonceSize);
        var masked = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(NonceSize, ValueSize));
        var v = masked ^ Mask(key, nonce);
        if (!CryptographicOperations.FixedTimeEquals(Check(key, nonce, v), payload.AsSpan(NonceSize + ValueSize)))
            return false;
        value = v;
        return true;
    }

    private int Mask(string key, ReadOnlySpan<byte> nonce)
    {
        return BinaryPrimitives.ReadInt32LittleEndian(Hmac("mask", key, nonce, null));
    }

    private byte[] Check(string key, ReadOnlySpan<byte> nonce, int value) =>
        Hmac("check", key, nonce, value).AsSpan(0, CheckSize).ToArray();

    private byte[] Hmac(string purpose, string key, ReadOnlySpan<byte> nonce, int? value)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(purpose); // length-prefixed, so the fields cannot run into each other
            w.Write(key);
            w.Write(nonce);
            if (value is { } v) w.Write(v);
        }
        return HMACSHA256.HashData(secret, ms.ToArray());
    }
}
