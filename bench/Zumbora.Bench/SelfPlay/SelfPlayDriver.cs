using Zumbora.Engine;

namespace Zumbora.Bench.SelfPlay;

/// <summary>
/// Plays the local seat by the bot rules: taps its dice 0.3 s after it is ready, and when several pawns are
/// offered taps the one with the best move score (the first of equal scores) after 0.1 s.
/// </summary>
public sealed class SelfPlayDriver : Behaviour
{
    public MatchSceneObjects? scene;
    private float _diceWait = -1;
    private float _pawnWait = -1;

    protected override void Update()
    {
        var s = scene;
        if (s == null || s.Gui.FinishWindowActive) return;
        var gui = s.Gui;
        if (gui.playerObjects.Count == 0) return;
        var local = gui.playerObjects[gui.myIndex];
        if (!ReferenceEquals(GameManager.Instance.currentPlayer, local)) { _diceWait = _pawnWait = -1; return; }

        var dice = local.diceController;
        var button = dice?.button;
        if (button != null && button.interactable && button.isActiveAndEnabled)
        {
            if (_diceWait < 0) _diceWait = 0.3f;
            _diceWait -= Time.deltaTime;
            if (_diceWait <= 0) { _diceWait = -1; button.Press(); }
        }
        else _diceWait = -1;

        LudoPawnController? best = null;
        int bestScore = int.MinValue;
        foreach (var go in local.pawns)
        {
            var pawn = go.GetComponent<LudoPawnController>();
            var b = go.GetComponent<Button>();
            if (pawn == null || b == null || !b.interactable || !b.enabled) continue;
            int score = pawn.GetMoveScore(s.Board.steps);
            if (score > bestScore) { best = pawn; bestScore = score; }
        }
        if (best != null)
        {
            if (_pawnWait < 0) _pawnWait = 0.1f;
            _pawnWait -= Time.deltaTime;
            if (_pawnWait <= 0) { _pawnWait = -1; best.GetComponent<Button>()!.Press(); }
        }
        else _pawnWait = -1;
    }
}
