using System.IO.Hashing;
using System.Text;

namespace Quellspire.Desktop.Files;

/// <summary>
/// File names for cache entries: 32 hex digits of a 128-bit non-cryptographic hash of what the entry
/// was made from (a cache key needs no secrecy, and this keeps the crypto library out of start-up).
/// </summary>
internal static class CacheKey
{
    public static string Of(string text) => Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(text)));
}
