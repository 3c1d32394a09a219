using System.Globalization;
using System.Numerics;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Protocol;

namespace Zumbora;

/// <summary>
/// The rematch question on the results window of an online match: REMATCH asks the room (the first yes asks every
/// person in it), the room's answers show beside each row with the seconds left, and the room's verdict follows:
/// on, and the devices go to the new room together; or off, saying who declined or did not answer. The room decides
/// everything; leaving the results is a no.
/// </summary>
public sealed class RematchController : Behaviour
{
    public Text? statusText;
    public Button? rematchButton;
    public Button? declineButton;
    /// <summary>One per results row, beside the row's name.</summary>
    public Text[] answerTexts = [];

    private readonly List<PlayerObject> _rows = [];
    private IRoomService? _room;
    private RematchState? _state;
    private bool _offered;
    private bool _asking;
    private string? _refusal;
    private float _deadline;
    private int _shownSeconds = -1;

    private static GameManager GM => GameManager.Instance;

    /// <summary>Where REMATCH stands beside NO THANKS, and alone, in the strip's space.</summary>
    public float RematchX = 190, CentreX = 280;

    protected override void OnDestroy()
    {
        if (_room != null) _room.RematchChanged -= OnRematch;
        _room = null;
    }

    /// <summary>Listens to the room from the match's start: a question may come before this device's results are up.</summary>
    public void Hook()
    {
        var room = GM.room;
        if (ReferenceEquals(room, _room)) return;
        if (_room != null) _room.RematchChanged -= OnRematch;
        _room = room;
        room.RematchChanged += OnRematch;
    }

    /// <summary>The results are up with these rows: people of an online match still in its room are asked.</summary>
    public void Offer(IReadOnlyList<PlayerObject> rows)
    {
        _rows.Clear();
        _rows.AddRange(rows);
        var gm = GM;
        // a rematch needs another person still at the table
        // (a watcher is none of the people)
        _offered = !gm.isLocalMultiplayer && gm.room.CurrentRoom is { Watching: false } && gm.room.PlayerList.Count > 1;
        gameObject.SetActive(_offered);
        if (!_offered) return;
        Hook();
        Show();
    }

    public void Accept() => Answer(true);

    public void Decline() => Answer(false);

    private void Answer(bool accept)
    {
        if (_asking) return;
        var room = GM.room;
        _refusal = null;
        _asking = true;
        if (!room.AnswerRematch(accept, why =>
            {
                _asking = false;
                _refusal = why;
                Show();
            }))
        {
            _asking = false;
            _refusal = "You are no longer in the match's room";
        }
        Show();
    }

    private void OnRematch(RematchState state)
    {
        if (IsDestroyed)
        {
            // the match scene went before it was ever shown
            if (_room != null) _room.RematchChanged -= OnRematch;
            _room = null;
            return;
        }
        _state = state;
        _deadline = Time.unscaledTime + state.Seconds;
        _shownSeconds = -1;
        if (state.Outcome == RematchPush.On && state.Room is { } next)
        {
            Log.Info("rematch on in room " + next);
            OnlineManager.Instance?.StartRematch(next);
        }
        if (_offered) Show();
    }

    protected override void Update()
    {
        if (!_offered || _state is not { Outcome: RematchPush.Open }) return;
        int left = SecondsLeft;
        // the text changes once a second, not every frame
        if (left != _shownSeconds) Show();
    }

    private int SecondsLeft => Math.Max(0, (int)Math.Ceiling(_deadline - Time.unscaledTime));

    private string MyAnswer => _state?.Voters.FirstOrDefault(v => v.UserId == MyId)?.Answer ?? RematchVoter.Waiting;

    private static string MyId => GM.userID ?? "";

    private void Show()
    {
        var state = _state;
        bool open = state == null || state.Outcome == RematchPush.Open;
        string mine = MyAnswer;
        _shownSeconds = state is { Outcome: RematchPush.Open } ? SecondsLeft : -1;
        // a no is asked for only once somebody wants to play again; REMATCH alone stands in the middle
        bool canDecline = open && state != null && mine is RematchVoter.Waiting or RematchVoter.Yes;
        rematchButton?.gameObject.SetActive(open && mine == RematchVoter.Waiting);
        if (rematchButton != null)
        {
            rematchButton.interactable = !_asking;
            rematchButton.transform.anchoredPosition = new Vector2(canDecline ? RematchX : CentreX, rematchButton.transform.anchoredPosition.Y);
        }
        declineButton?.gameObject.SetActive(canDecline);
        if (declineButton != null) declineButton.interactable = !_asking;
        for (int i = 0; i < answerTexts.Length; i++)
        {
            var seat = i < _rows.Count ? _rows[i] : null;
            var answer = seat == null ? null : state?.Voters.FirstOrDefault(v => v.UserId == seat.id)?.Answer;
            answerTexts[i].text = answer == null ? "" : Said(answer, state!.Outcome);
            answerTexts[i].color = answer == RematchVoter.Yes ? Ui.Gold : Ui.Muted;
        }
        if (statusText != null) statusText.text = Status(state, mine);
    }

    private string Status(RematchState? state, string mine)
    {
        if (_refusal != null && (state == null || state.Outcome == RematchPush.Open)) return _refusal;
        if (state == null) return "Play the same people again? Tap REMATCH";
        if (state.Outcome == RematchPush.On) return "Rematch on! Joining the new table...";
        if (state.Outcome == RematchPush.Off) return OffText(state.Voters, NameOf);
        string seconds = _shownSeconds.ToString(CultureInfo.InvariantCulture) + " s";
        if (mine == RematchVoter.Yes) return "Waiting for the others: " + seconds;
        var asker = state.Voters.FirstOrDefault(v => v.Answer == RematchVoter.Yes);
        return (asker == null ? "A rematch is asked" : NameOf(asker.UserId) + " wants a rematch") + ": " + seconds;
    }

    private string NameOf(string userId)
    {
        if (userId == MyId) return "you";
        var seat = _rows.FirstOrDefault(r => r.id == userId);
        return string.IsNullOrEmpty(seat?.name) ? "a player" : seat.name;
    }

    /// <summary>An answer beside its row.</summary>
    public static string Said(string answer, string outcome) => answer switch
    {
        RematchVoter.Yes => "wants a rematch",
        RematchVoter.No => "declined",
        RematchVoter.Left => "left",
        RematchVoter.NoCoins => "not enough coins",
        RematchVoter.Silent => "did not answer",
        _ => outcome == RematchPush.Open ? "thinking..." : "",
    };

    /// <summary>Why the rematch is off, by name: "Rematch off: Ann declined", "Rematch off: Ann and Bob did not answer".</summary>
    public static string OffText(IReadOnlyList<RematchAnswer> voters, Func<string, string> nameOf)
    {
        var parts = new List<string>();
        foreach (var (answer, one, many) in new[]
        {
            (RematchVoter.No, "declined", "declined"),
            (RematchVoter.Left, "left", "left"),
            (RematchVoter.NoCoins, "has not enough coins", "have not enough coins"),
            (RematchVoter.Silent, "did not answer", "did not answer"),
        })
        {
            var names = voters.Where(v => v.Answer == answer).Select(v => nameOf(v.UserId)).ToList();
            if (names.Count == 0) continue;
            string who = names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
            parts.Add(who + " " + (names.Count == 1 && names[0] != "you" ? one : many));
        }
        return parts.Count == 0 ? "Rematch off" : "Rematch off: " + string.Join("; ", parts);
    }
}
