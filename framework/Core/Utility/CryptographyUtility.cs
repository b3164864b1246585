using System.Text;

namespace Quorvin.Utility;

/// <summary>Digests as lower-case hexadecimal text.</summary>
public static class CryptographyUtility
{
    /// <summary>The MD5 digest of the text's UTF-8 encoding: 32 lower-case hexadecimal digits.</summary>
    public static string MD5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return MD5(Encoding.UTF8.GetBytes(text));
    }

    public static string MD5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
#pragma warning disable CA5351 // MD5 identifies configuration texts and patches; it guards nothing.
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351
    }
}
