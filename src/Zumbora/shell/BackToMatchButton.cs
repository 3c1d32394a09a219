using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// "Back to your match" on the menu: shown while the services keep a seat for this player in a match under way
/// (its game lost the connection or was started again), and taking it back when pressed.
/// </summary>
public sealed class BackToMatchButton : Behaviour
{
    public Button? button;

    private OnlineManager? _online;

    protected override void OnEnable()
    {
        _online = OnlineManager.Instance;
        if (_online != null)
        {
            _online.HeldRoomChanged += Refresh;
            _online.LookForHeldSeat();
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_online != null) _online.HeldRoomChanged -= Refresh;
        _online = null;
    }

    private void Refresh() => button?.gameObject.SetActive(_online?.heldRoom != null);

    public void Press()
    {
        button?.gameObject.SetActive(false);
        _online?.BackToMatch();
    }
}
