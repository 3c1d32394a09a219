using Zumbora.Engine;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>
/// Plays a match log in engine time: each entry waits about as long as the match took to show it (a roll, a
/// walk of so many steps, a pass), divided by the speed; pause holds it, step plays the next entry at once.
/// </summary>
public sealed class ReplayTimeline : Behaviour
{
    public static readonly int[] Speeds = [1, 4, 16];

    public MatchReplay? replay;
    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;

    /// <summary>Runs after every entry played, paused or not.</summary>
    public Action? stepped;
    /// <summary>Runs once when the last entry has been played.</summary>
    public Action? ended;

    private double _wait;
    private bool _endTold;

    public bool AtEnd => replay == null || replay.AtEnd || replay.Fault != null;

    public void Begin(MatchReplay r)
    {
        replay = r;
        _wait = 0.8;
        _endTold = false;
        Paused = false;
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) >= 0) Speed = speed;
    }

    /// <summary>Pauses and plays the next entry that changes what the board shows.</summary>
    public void Step()
    {
        Paused = true;
        while (replay is { AtEnd: false, Fault: null } r)
        {
            bool marker = IsMarker(r);
            PlayOne();
            if (!marker) break;
        }
    }

    /// <summary>From the start again, playing.</summary>
    public void Restart()
    {
        if (replay == null) return;
        replay.Reset();
        Begin(replay);
        stepped?.Invoke();
    }

    protected override void Update()
    {
        if (replay == null || Paused || replay.AtEnd || replay.Fault != null) return;
        _wait -= Context.Time.deltaTime * Speed;
        while (_wait <= 0 && !replay.AtEnd && replay.Fault == null)
        {
            PlayOne();
            if (!replay.AtEnd) _wait += SecondsBefore(replay);
        }
    }

    private void PlayOne()
    {
        if (replay == null) return;
        if (!replay.Step() && replay.Fault != null) Log.Warning("replay stopped: " + replay.Fault);
        stepped?.Invoke();
        if ((replay.AtEnd || replay.Fault != null) && !_endTold)
        {
            _endTold = true;
            ended?.Invoke();
        }
    }

    // a turn's start shows nothing of its own
    private static bool IsMarker(MatchReplay r) => r.Next is { Op: LogOp.Turn };

    /// <summary>Seconds, at 1×, the entry just played is shown before the next one.</summary>
    private static double SecondsBefore(MatchReplay r) => r.Last switch
    {
        { Op: LogOp.Roll } => 0.7,
        { Op: LogOp.Move } m => 0.3 + 0.17 * m.B,
        { Op: LogOp.Bot } b => 0.9 + 0.17 * b.A,
        { Op: LogOp.Pass } => 0.35,
        { Op: LogOp.Leave or LogOp.Finish } => 0.8,
        _ => 0,
    };
}
