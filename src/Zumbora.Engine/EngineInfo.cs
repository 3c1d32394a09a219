/*
 * Holds the engine's name as a constant fixed at compile time.
 */
namespace Zumbora.Engine;

public static class EngineInfo
{
    public const string Name = "Zumbora.Engine";
}
