using System.Security.Cryptography;
using System.Text;

namespace LocalServer.Tcp;

/// <summary>AES-ECB with PKCS#7 under one key text (its UTF-8 form, 16, 24 or 32 bytes), as the game protocol uses.</summary>
public sealed class GameCipher : IDisposable
{
    private readonly Lock gate = new();
    private readonly Aes aes = Aes.Create();

    /// <exception cref="ArgumentException">The key text does not encode to 16, 24 or 32 bytes.</exception>
    public GameCipher(string key)
    {
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
        }
        catch (CryptographicException e)
        {
            aes.Dispose();
            throw new ArgumentException($"The key must encode to 16, 24 or 32 bytes of UTF-8: {e.Message}", nameof(key), e);
        }
    }

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        lock (gate)
            return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    /// <exception cref="InvalidDataException">The bytes are not whole blocks or their padding is wrong.</exception>
    public byte[] Decrypt(ReadOnlySpan<byte> cipherText)
    {
        try
        {
            lock (gate)
                return aes.DecryptEcb(cipherText, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("The frame body does not decrypt under the server key: " + e.Message, e);
        }
    }

    public void Dispose() => aes.Dispose();
}
