/*
 * Draws a portrait from the user id and size alone, so the same pair gives the same pixels. The id
 * picks the background, and each pixel is then tested against a circle for the head and an ellipse
 * for the shoulders.
 */
namespace Zumbora.Server.Social;

/// <summary>A member's profile picture: a head and shoulders on a colour of their own, as PNG.</summary>
internal static class MemberPicture
{
    private static readonly (byte R, byte G, byte B)[] Backgrounds =
        [(47, 85, 164), (46, 189, 89), (229, 72, 77), (139, 92, 246), (224, 123, 34), (25, 167, 181)];

    public static byte[] Png(string userId, int size)
    {
        int seed = 0;
        foreach (var c in userId) seed = seed * 31 + c;
        // The hash may wrap to a negative number, and the cast to uint keeps the index in range.
        // For "Ab": 65 * 31 + 98 = 2113, and 2113 % 6 = 1, the second colour.
        var bg = Backgrounds[(int)((uint)seed % Backgrounds.Length)];
        var rgb = new byte[size * size * 3];
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre in 0..1 coordinates, so the shapes scale with the
                // size.
                float fx = (x + 0.5f) / s, fy = (y + 0.5f) / s;
                bool head = Sq(fx - 0.5f) + Sq(fy - 0.4f) < Sq(0.19f);
                bool body = Sq((fx - 0.5f) / 0.34f) + Sq((fy - 0.98f) / 0.36f) < 1;
                var c = head || body ? ((byte)245, (byte)242, (byte)236) : bg;
                int i = (y * size + x) * 3;
                rgb[i] = c.Item1; rgb[i + 1] = c.Item2; rgb[i + 2] = c.Item3;
            }
        }
        return Backend.GameIcon.Encode(rgb, size, size);
    }

    private static float Sq(float v) => v * v;
}
