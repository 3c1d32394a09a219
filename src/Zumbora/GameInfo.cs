/*
 * Holds the game's title as a compile-time constant.
 */
namespace Zumbora;

public static class GameInfo
{
    public const string Title = "Zumbora";
}
