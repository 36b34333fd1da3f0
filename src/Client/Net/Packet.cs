using System.Runtime.CompilerServices;
using Engine;
using Scripting.Binding;

namespace Client.Net;

/// <summary>How the bodies of packets created or parsed from now on travel.</summary>
public enum EncryptMode
{
    None = 0,
    Encrypt = 1,
    Zip = 2,
}

/// <summary>
/// One game-server message: the four header fields and the body the scripts serialised.
/// A frame on the wire is a 4-byte little-endian length (body size + 10), the message id
/// (u16), the sequence (i32), the encryption flag (i16), the extra field (i16), then the body.
/// </summary>
[ScriptClass]
public class Packet
{
    [ScriptMember]
    public const int LengthFieldSize = 4;
    [ScriptMember]
    public const int HeaderSize = 10;

    /// <summary>Length prefix and header together: the size of a frame with an empty body.</summary>
    internal const int FrameOverhead = LengthFieldSize + HeaderSize;

    /// <summary>The engine's body encryption: the scripts of one running host switch it for their connection.</summary>
    private static readonly ContextLocal<StrongBox<CipherSetting>> cipher = new(() => new StrongBox<CipherSetting>(new CipherSetting(EncryptMode.None, NetSettings.DefaultPacketKey)));

    [ScriptMember]
    public Packet()
    {
    }

    [ScriptMember]
    public int BodyLength { get; protected set; }
    [ScriptMember]
    public ushort MsgId { get; protected set; }
    [ScriptMember]
    public int Seq { get; protected set; }
    [ScriptMember]
    public short EncryptFlag { get; protected set; }
    [ScriptMember]
    public short Extra { get; set; }
    public int Position { get; protected set; }
    [ScriptMember]
    public byte[] Body { get; protected set; } = [];

    [ScriptMember]
    public int TotalSize => BodyLength + FrameOverhead;

    public static EncryptMode Mode => Volatile.Read(ref cipher.Value.Value!).Mode;
    public static string Key => Volatile.Read(ref cipher.Value.Value!).Key;

    /// <summary>Switches body encryption for packets created and frames parsed from now on.</summary>
    [ScriptMember]
    public static void SetEncrypt(bool encrypt, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Volatile.Write(ref cipher.Value.Value, new CipherSetting(encrypt ? EncryptMode.Encrypt : EncryptMode.None, key));
    }

    /// <summary>AES-ECB with PKCS#7 of <paramref name="count"/> bytes; null (and an error log) on failure.</summary>
    public static byte[]? EncryptBody(string key, byte[] bytes, int offset, int count)
    {
        var output = new byte[PacketCipher.CipherLength(count)];
        return PacketCipher.TryEncrypt(key, bytes.AsSpan(offset, count), output) ? output : null;
    }

    /// <summary>Reverses <see cref="EncryptBody"/>; null (and an error log) on a bad key, length or padding.</summary>
    public static byte[]? DecryptBody(string key, byte[] bytes, int offset, int count) =>
        PacketCipher.Decrypt(key, bytes.AsSpan(offset, count));

    private sealed record CipherSetting(EncryptMode Mode, string Key);
}
