using System.Globalization;

namespace Zumbora;

/// <summary>
/// One short hash of the board: every seat's pawn positions and pairs, finished pawns and capture flag, and the
/// bot script position. Devices that replay the same match hold the same digest after every turn.
/// </summary>
public static class BoardDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Compute(IReadOnlyList<PlayerObject> seats, int botCounter)
    {
        ulong h = Offset;
        foreach (var seat in seats)
        {
            foreach (var go in seat.pawns)
            {
                var pawn = go.GetComponent<LudoPawnController>();
                if (pawn == null) continue;
                h = Mix(h, pawn.currentPosition);
                h = Mix(h, pawn.pawnInJoint == null ? -1 : pawn.pawnInJoint.index);
            }
            h = Mix(h, seat.finishedPawns);
            h = Mix(h, seat.canEnterHome ? 1 : 0);
        }
        return Mix(h, botCounter);
    }

    public static string Hex(ulong digest) => digest.ToString("x16", CultureInfo.InvariantCulture);

    private static ulong Mix(ulong h, int value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
        return h;
    }
}
