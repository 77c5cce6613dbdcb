using System.Security.Cryptography;
using System.Text;

namespace Lanebreaker.Engine;

/// <summary>
/// Seals the values written with the encryption option: AES-256-GCM with a fresh random nonce per value and
/// the key name and value type as associated data, so a sealed value cannot be moved to another key or type.
/// The 256-bit key lives in its own file beside the database, readable by the user only, made on first use.
/// </summary>
internal sealed class StoreCipher : IDisposable
{
    public const string KeyFileName = "lanebreaker.key";
    const int NonceSize = 12;
    const int TagSize = 16;
    const int KeySize = 32;

    readonly string _keyPath;
    readonly EngineLog _log;
    // A reader of someone else's save: it never moves or re-permissions the key file.
    readonly bool _readOnly;
    AesGcm? _aes;
    bool _keyUnavailable;

    public StoreCipher(string dataDirectory, EngineLog log, bool readOnly = false)
    {
        _keyPath = Path.Combine(dataDirectory, KeyFileName);
        _log = log;
        _readOnly = readOnly;
    }

    public string KeyPath => _keyPath;

    public byte[]? Seal(string key, StoreValueType type, byte[] plain)
    {
        var aes = GetAes(create: true);
        if (aes == null) return null;
        var sealedValue = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedValue.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        aes.Encrypt(nonce, plain, sealedValue.AsSpan(NonceSize + TagSize), sealedValue.AsSpan(NonceSize, TagSize), AssociatedData(key, type));
        return sealedValue;
    }

    /// <summary>The plain bytes, or null when the value was tampered with, sealed under another key, or no key exists.</summary>
    public byte[]? Open(string key, StoreValueType type, byte[] sealedValue)
    {
        if (sealedValue.Length < NonceSize + TagSize) return null;
        var aes = GetAes(create: false);
        if (aes == null) return null;
        var plain = new byte[sealedValue.Length - NonceSize - TagSize];
        try
        {
            aes.Decrypt(sealedValue.AsSpan(0, NonceSize), sealedValue.AsSpan(NonceSize + TagSize), sealedValue.AsSpan(NonceSize, TagSize), plain, AssociatedData(key, type));
            return plain;
        }
        catch (AuthenticationTagMismatchException) { return null; }
    }

    static byte[] AssociatedData(string key, StoreValueType type)
    {
        var ad = new byte[Encoding.UTF8.GetByteCount(key) + 1];
        ad[0] = (byte)type;
        Encoding.UTF8.GetBytes(key, 0, key.Length, ad, 1);
        return ad;
    }

    AesGcm? GetAes(bool create)
    {
        if (_aes != null) return _aes;
        if (_keyUnavailable && !create) return null;
        byte[]? key = ReadKey();
        if (key == null && create) key = CreateKey();
        if (key == null) { _keyUnavailable = true; return null; }
        _aes = new AesGcm(key, TagSize);
        CryptographicOperations.ZeroMemory(key);
        return _aes;
    }

    byte[]? ReadKey()
    {
        if (!File.Exists(_keyPath)) return null;
        try
        {
            var bytes = File.ReadAllBytes(_keyPath);
            if (bytes.Length != KeySize && _readOnly) return null;
            if (bytes.Length != KeySize)
            {
                // A damaged key cannot open anything; keep it for inspection and let a new one be made.
                var aside = StoreFiles.MoveAside(_keyPath, DateTime.Now);
                _log.Write($"Store: the encryption key file {_keyPath} was damaged ({bytes.Length} bytes); moved it to {Path.GetFileName(aside)}. Encrypted values written before are lost.");
                return null;
            }
            if (!_readOnly) TightenPermissions();
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Store: could not read the encryption key {_keyPath}: {e.Message}");
            return null;
        }
    }

    byte[]? CreateKey()
    {
        if (_readOnly) return null;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Created user-only from the start, so the key is never readable by others even for a moment.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(_keyPath, options))
            {
                stream.Write(key);
                stream.Flush(flushToDisk: true);
            }
            TightenPermissions();
            _keyUnavailable = false;
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Store: could not create the encryption key {_keyPath}: {e.Message}. Encrypted values are not saved.");
            return null;
        }
    }

    void TightenPermissions()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(_keyPath) != userOnly) File.SetUnixFileMode(_keyPath, userOnly);
    }

    public void Dispose()
    {
        _aes?.Dispose();
        _aes = null;
    }
}
