using System.Security.Cryptography;
using System.Text;

namespace Client.UI.Views;

/// <summary>MD5 digests as upper-case hexadecimal bytes separated by hyphens.</summary>
public static class Md5Texts
{
    public static string Of(byte[] bytes) => BitConverter.ToString(MD5.HashData(bytes));

    public static string Of(string text) => Of(Encoding.UTF8.GetBytes(text));

    /// <summary>The digest of the rest of a stream; the fixed empty text for none.</summary>
    public static string Of(Stream? stream) => stream is null ? HostTextTable.EmptyText : BitConverter.ToString(MD5.HashData(stream));

    /// <summary>
    /// The digest of an object's binary serialisation, in the runtime's binary object format (see
    /// <see cref="BinaryObjectStream"/> for the kinds of value it has); other objects are an error.
    /// </summary>
    public static string OfObject(object graph) => Of(BinaryObjectStream.Write(graph));

    /// <summary>The digest of a file, opened so that others can keep reading and writing it.</summary>
    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return Of(stream);
    }
}
