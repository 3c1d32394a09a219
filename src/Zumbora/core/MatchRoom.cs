namespace Zumbora;

/// <summary>
/// What the board and the match screen need of the room: raise an event to the other players, receive the
/// others' events (code, content, sender's player number) and the nicknames of the players in the room.
/// </summary>
public interface IMatchRoom
{
    /// <summary>Reliable, to every other player of the room; a failed send is ignored.</summary>
    void RaiseEvent(byte code, object? content);

    event Action<byte, object?, int>? EventReceived;

    /// <summary>Nicknames of the players in the room; null when there is no room.</summary>
    IReadOnlyList<string>? PlayerNicknames { get; }
}

/// <summary>The room of a match played on this device only: sends nothing and never receives.</summary>
public sealed class NoRoom : IMatchRoom
{
    public static readonly NoRoom Instance = new();

    public void RaiseEvent(byte code, object? content) { }

    public event Action<byte, object?, int>? EventReceived { add { } remove { } }

    public IReadOnlyList<string>? PlayerNicknames => null;
}
