using System.Globalization;
using Zumbora.Protocol;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// A room's vote on playing its people again, once its match is over. The first yes opens it for the people in the
/// room then, each of whom answers for itself; it is on only when every one of them said yes before the deadline
/// (the room's clock), and off at the first no (a yes without the coins counts as one, and so does leaving), or at
/// the deadline for those who never answered. One vote per room.
/// </summary>
internal sealed class RematchVote
{
    private readonly List<(string UserId, string Answer)> voters;

    public RematchVote(IEnumerable<string> people, long nowTicks, double seconds)
    {
        voters = people.Distinct(StringComparer.Ordinal).Select(p => (p, RematchVoter.Waiting)).ToList();
        DeadlineTicks = nowTicks + TimeSpan.FromSeconds(seconds).Ticks;
    }

    public long DeadlineTicks { get; }

    /// <summary>Open, on or off.</summary>
    public string Outcome { get; private set; } = RematchPush.Open;

    public bool IsOpen => Outcome == RematchPush.Open;

    /// <summary>The new room, once the vote is on.</summary>
    public string? Room { get; private set; }

    public IEnumerable<string> People => voters.Select(v => v.UserId);

    public bool Votes(string userId) => voters.Exists(v => v.UserId == userId);

    public string AnswerOf(string userId) => voters.Find(v => v.UserId == userId).Answer ?? RematchVoter.Waiting;

    /// <summary>Records a voter's answer while the vote is open; a repeat changes nothing, and only a yes may still turn (into a no).</summary>
    public bool Answer(string userId, string answer)
    {
        if (!IsOpen) return false;
        int i = voters.FindIndex(v => v.UserId == userId);
        // a no after a yes still counts: leaving the results after accepting withdraws the yes
        if (i < 0 || voters[i].Answer == answer || voters[i].Answer is not (RematchVoter.Waiting or RematchVoter.Yes)) return false;
        voters[i] = (userId, answer);
        return true;
    }

    /// <summary>Decides what can be decided now: off at the first no, on when all said yes, off at the deadline.</summary>
    public void Decide(long nowTicks)
    {
        if (!IsOpen) return;
        if (voters.Exists(v => v.Answer is not (RematchVoter.Waiting or RematchVoter.Yes))) Outcome = RematchPush.Off;
        else if (voters.TrueForAll(v => v.Answer == RematchVoter.Yes)) Outcome = RematchPush.On;
        else if (nowTicks >= DeadlineTicks)
        {
            for (int i = 0; i < voters.Count; i++)
                if (voters[i].Answer == RematchVoter.Waiting) voters[i] = (voters[i].UserId, RematchVoter.Silent);
            Outcome = RematchPush.Off;
        }
    }

    /// <summary>All said yes, but the new room could not be made (a stake refused since): that voter's answer turns.</summary>
    public void Fail(string userId, string answer)
    {
        int i = voters.FindIndex(v => v.UserId == userId);
        if (i >= 0) voters[i] = (userId, answer);
        Outcome = RematchPush.Off;
    }

    public void Started(string room) => Room = room;

    public RematchPush Push(long nowTicks) => new()
    {
        Outcome = Outcome,
        Seconds = IsOpen ? (int)Math.Max(0, Math.Ceiling(TimeSpan.FromTicks(DeadlineTicks - nowTicks).TotalSeconds)) : 0,
        Voters = voters.Select(v => new RematchVoter { UserId = v.UserId, Answer = v.Answer }).ToArray(),
        Room = Outcome == RematchPush.On ? Room : null,
    };

    /// <summary>The new room's name: a private room's kind of code, never listed.</summary>
    public static string NewRoomName() =>
        System.Security.Cryptography.RandomNumberGenerator.GetString("23456789ABCDEFGHJKLMNPQRSTUVWXYZ", 8);

    /// <summary>
    /// The new room's properties: the old match settings and stake, a new bot script (its dice drawn here, its timing
    /// kept) and first seat, and how many people are coming, so that the room's master fills the rest with bots.
    /// </summary>
    public static Dictionary<string, object?> NewRoomProperties(IReadOnlyDictionary<string, object?> old, int maxPlayers, int people, bool hardBots)
    {
        var properties = new Dictionary<string, object?>(old, StringComparer.Ordinal);
        Span<int> values = stackalloc int[Rules.BotScript.Length];
        Rules.BotScript.Draw(hardBots, new Rules.SeededRandom(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue)), values);
        var script = string.Join(",", values.ToArray().Select(v => v.ToString(CultureInfo.InvariantCulture)));
        if (old.TryGetValue(BotScriptKey, out var bt) && bt is string oldScript && oldScript.IndexOf(';') is >= 0 and var cut) script += oldScript[cut..];
        properties[BotScriptKey] = script;
        properties[FirstSeatKey] = System.Security.Cryptography.RandomNumberGenerator.GetInt32(Math.Max(1, maxPlayers));
        properties[PeopleKey] = people;
        return properties;
    }

    public const string BotScriptKey = "bt", FirstSeatKey = "fp";
    /// <summary>Room property of a rematch room: the number of people it was made for.</summary>
    public const string PeopleKey = "rp";
}

/// <summary>A rematch room to make: its settings, the people it is kept for, and the stake each of them pays into it.</summary>
[GenerateSerializer, Immutable]
public sealed class RematchSeats
{
    [Id(0)] public NewRoomSettings Settings { get; init; } = new();
    [Id(1)] public string[] People { get; init; } = [];
    [Id(2)] public string TierType { get; init; } = "";
    [Id(3)] public long Stake { get; init; }
    [Id(4)] public long Prize { get; init; }
}
