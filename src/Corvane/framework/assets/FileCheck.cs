using System.Security.Cryptography;

namespace Corvane;

/// <summary>What a package file must be, as its published manifest names it: its length and the lowercase hex SHA-256 of its bytes.</summary>
public sealed record FileCheck(long Size, string Hash)
{
    public static FileCheck Of(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new FileCheck(bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    public bool Matches(byte[] bytes) => bytes is not null && bytes.LongLength == Size && Of(bytes).Hash == Hash;

    public override string ToString() => Size + " bytes, SHA-256 " + Hash;
}
