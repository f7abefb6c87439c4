using System.Security.Cryptography;
using System.Text;

namespace MageDuel.Protocol;

/// <summary>
/// What logs show in place of a login key (the device id, the social id). Either key alone logs
/// its player in, so neither side ever writes one down; both write this tag instead, the same on
/// the client and the server, so that their lines about one player can still be matched. It is
/// the start of a SHA-256 digest: nothing leads back from it to the key.
/// </summary>
public static class IdentityTag
{
    private const int Bytes = 6;

    /// <summary>Twelve hex digits for a key; "none" for no key at all.</summary>
    public static string Of(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return "none";
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes("mageduel login key\n" + key), digest);
        return Convert.ToHexStringLower(digest[..Bytes]);
    }
}
