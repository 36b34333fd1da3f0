using System.Security.Cryptography;
using Engine;

namespace Client.Net;

/// <summary>
/// AES in ECB mode with PKCS#7 padding over packet bodies, the cipher the game server speaks.
/// The key is the UTF-8 form of the key text (16, 24 or 32 bytes). One cipher object is kept
/// for the last key used, so a packet costs no key schedule.
/// </summary>
internal static class PacketCipher
{
    private const int BlockSize = 16;
    private const string EncryptErrorPrefix = "Packet body encryption failed: ";
    private const string DecryptErrorPrefix = "Packet body decryption failed: ";

    // Process-wide: a cache of the last key's cipher object under one lock, whatever engine asks; it holds no state of a host.
    private static readonly Lock gate = new();
    private static string? cachedKey;
    private static Aes? cachedAes;

    /// <summary>Ciphertext size of a body: PKCS#7 always adds 1 to 16 bytes.</summary>
    public static int CipherLength(int plainLength) => (plainLength / BlockSize + 1) * BlockSize;

    public static bool TryEncrypt(string key, ReadOnlySpan<byte> plain, Span<byte> destination)
    {
        try
        {
            lock (gate)
                AesFor(key).EncryptEcb(plain, destination, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException e)
        {
            Debug.LogError(EncryptErrorPrefix + e.Message);
            return false;
        }
    }

    public static byte[]? Decrypt(string key, ReadOnlySpan<byte> cipherText)
    {
        try
        {
            lock (gate)
                return AesFor(key).DecryptEcb(cipherText, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            Debug.LogError(DecryptErrorPrefix + e.Message);
            return null;
        }
    }

    private static Aes AesFor(string key)
    {
        if (cachedAes != null && key == cachedKey)
            return cachedAes;
        var aes = Aes.Create();
        try
        {
            aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        cachedAes?.Dispose();
        cachedAes = aes;
        cachedKey = key;
        return aes;
    }
}
