using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Match;

/// <summary>Reading a window screenshot at a point of the 1280×720 canvas, and comparing its colour.</summary>
internal static class CanvasPixels
{
    public static Color At(Picture pic, float x, float y) => pic.GetPixel((int)(x * pic.Width / 1280f), (int)(y * pic.Height / 720f));

    public static void Near(Color got, Color want, string what, float tol = 0.08f) =>
        Assert.True(Math.Abs(got.r - want.r) < tol && Math.Abs(got.g - want.g) < tol && Math.Abs(got.b - want.b) < tol, $"{what}: {got}, expected {want}");
}
