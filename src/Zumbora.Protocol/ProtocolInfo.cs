namespace Zumbora.Protocol;

/// <summary>Marker for the realtime wire messages shared by the server and the game.</summary>
public static class ProtocolInfo
{
    public const int Version = 1;
}
