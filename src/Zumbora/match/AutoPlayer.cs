using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Plays the local seat by the bot rules (the desktop's --autoplay, demos): rolls its dice 0.3 s after it is
/// ready and, when several pawns are offered, taps the one with the best move score after 0.1 s.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>The match it plays; without one, the last match scene built.</summary>
    public MatchSceneObjects? scene;
    private float _diceWait = -1;
    private float _pawnWait = -1;

    /// <summary>Keeps one player for the whole run (it survives scene loads).</summary>
    public static AutoPlayer EnsureCreated()
    {
        if (EngineContext.Current.FindSingle<AutoPlayer>() is { IsDestroyed: false } a) return a;
        var go = new GameObject("AutoPlayer");
        GameObject.DontDestroyOnLoad(go);
        var p = go.AddComponent<AutoPlayer>();
        EngineContext.Current.ClaimSingle(p);
        return p;
    }

    protected override void Update()
    {
        var gui = scene?.Gui ?? GameSceneBuilder.Last?.Gui;
        if (gui == null || gui.IsDestroyed || gui.FinishWindowActive || gui.playerObjects.Count == 0) return;
        var gm = GameManager.Instance;
        var current = gm.currentPlayer;
        // the local seat, and in a shared-device match every seat played on this device
        bool mine = current != null && (current.id == gui.myId || (current.isBot && gm.isLocalMultiplayer && !gm.isPlayingWithComputer));
        if (!mine || current == null) { _diceWait = _pawnWait = -1; return; }

        var button = current.diceController?.button;
        if (button != null && button.interactable && button.isActiveAndEnabled)
        {
            if (_diceWait < 0) _diceWait = 0.3f;
            _diceWait -= Time.deltaTime;
            if (_diceWait <= 0) { _diceWait = -1; button.Press(); }
        }
        else _diceWait = -1;

        // the offered pawns, and among them the one the bot rule moves
        var board = gm.miniGame as LudoGameController;
        int offered = 0;
        foreach (var go in current.pawns)
            if (go.GetComponent<LudoPawnController>() is { } pawn && go.GetComponent<Button>() is { interactable: true, enabled: true })
                offered |= 1 << pawn.index;
        if (offered != 0 && board != null)
        {
            if (_pawnWait < 0) _pawnWait = 0.1f;
            _pawnWait -= Time.deltaTime;
            if (_pawnWait <= 0)
            {
                _pawnWait = -1;
                var rules = board.Rules();
                int best = rules.BestScore(rules.SeatOnTurn, offered, board.steps);
                foreach (var go in current.pawns)
                    if (go.GetComponent<LudoPawnController>() is { } pawn && pawn.index == best) go.GetComponent<Button>()!.Press();
            }
        }
        else _pawnWait = -1;
    }
}
