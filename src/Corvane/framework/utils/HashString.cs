using System.Security.Cryptography;
using System.Text;

namespace Corvane;

public static class HashString
{
    /// <summary>
    /// Lower-case hex MD5 of the text's ASCII bytes; characters outside ASCII count as '?'. Cache file names
    /// depend on these exact bytes.
    /// </summary>
    public static string Hash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(text)));
}
