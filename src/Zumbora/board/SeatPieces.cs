namespace Zumbora;

/// <summary>The board's components of a seat, found on the objects the seat was given.</summary>
public static class SeatPieces
{
    extension(PlayerObject seat)
    {
        /// <summary>The seat's dice controller, when a dice is wired.</summary>
        public GameDiceController? diceController => seat.dice?.GetComponent<GameDiceController>();

        public UpdatePlayerTimer? timerController => seat.timer?.GetComponent<UpdatePlayerTimer>();
    }
}
