using System.Globalization;

namespace Zumbora;

/// <summary>
/// The board digest as the match logs it: devices that replay the same match hold the same digest after every
/// turn (the value itself is the rules model's, <see cref="Zumbora.Rules.BoardState.Digest"/>).
/// </summary>
public static class BoardDigest
{
    public static string Hex(ulong digest) => digest.ToString("x16", CultureInfo.InvariantCulture);
}
