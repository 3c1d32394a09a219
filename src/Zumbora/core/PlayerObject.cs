using Zumbora.Engine;

namespace Zumbora;

/// <summary>One seat of a match: who sits there, the seat's board pieces and its progress.</summary>
public sealed class PlayerObject
{
    public string name;
    public string id;
    public Picture? avatar;
    public bool isBot;

    public GameObject? dice;
    public GameObject[] pawns = [];
    public GameObject? homeLockObjects;
    public bool canEnterHome;
    public int finishedPawns;
    public GameObject? timer;
    public GameObject? AvatarObject;
    public GameObject? ChatBubble;
    public GameObject? ChatBubbleText;
    public GameObject? ChatbubbleImage;
    public MyPlayerData? data;

    /// <summary>The room keeps this person's seat while its game reconnects: the bot rules play it meanwhile.</summary>
    public bool held;
    /// <summary>Engine time (unscaled) until which the room keeps the seat.</summary>
    public double heldUntil;
    /// <summary>The turn from which the person plays the seat again, once it has said so; -1 before.</summary>
    public int backFromTurn = -1;
    /// <summary>The seconds the seat's panel shows now, so that its text changes once a second only.</summary>
    public int heldShown = -1;

    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.avatar = avatar;
        this.id = id;
        if (id == null || !id.Contains("_BOT", StringComparison.Ordinal))
        {
            isBot = false;
            return;
        }
        isBot = true;
        Log.Info("is Bottt");
        // invented figures so that the player card shows a plausible record
        data = new MyPlayerData();
        data.SetInt(MyPlayerData.GamesPlayedKey, Rng.Range(500, 1000));
        data.SetInt(MyPlayerData.TwoPlayerWinsKey, Rng.Range(1, 250));
        data.SetInt(MyPlayerData.FourPlayerWinsKey, Rng.Range(1, 250));
        data.SetInt(MyPlayerData.TotalEarningsKey, Rng.Range(10000, 50000) * 100);
        data.SetInt(MyPlayerData.CoinsKey, Rng.Range(1, 10000) * 100);
    }
}
