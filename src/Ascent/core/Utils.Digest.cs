using System.Security.Cryptography;
using System.Text;

namespace Ascent.Core;

public static partial class Utils
{
    /// <summary>
    /// The MD5 digest of the text's UTF-8 bytes as 32 lowercase hexadecimal digits. It names cached pictures after
    /// their address; it is a file name, not a secret, so the weakness of MD5 does not matter here.
    /// </summary>
    public static string MD5Encrypt(string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? ""))).PadLeft(32, '0');
}
