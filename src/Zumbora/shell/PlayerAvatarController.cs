using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// One seat's panel on the match board: name, avatar, the turn-timer ring, the crown of the winner, the badge of
/// the finishing place and the marker of a player who left.
/// </summary>
public sealed class PlayerAvatarController : Behaviour
{
    public Text? Name;
    /// <summary>A line under the name: who plays this seat ("You", "Computer", …).</summary>
    public Text? Subtitle;
    public Image? Avatar;
    /// <summary>The ring around the avatar that empties as the turn runs out.</summary>
    public GameObject? Timer;
    /// <summary>The seconds left of the turn, in a badge on the ring.</summary>
    public Text? TimerSeconds;
    public Image? TimerBadge;
    public GameObject? leftRoomObject;
    public GameObject? MainObject;
    public GameObject? Crown;
    public Image? Position;
    public Picture[] PositionSprites = BadgeArt.Places;
    public bool Active = true;
    public bool finished;
    public AudioClip? PlayerLeftRoomAudio;

    private static readonly Lazy<AudioClip> s_leftSound = new(() =>
        AudioClip.Synthesize("playerleft", 0.5f, t => (float)(Math.Sin(2 * Math.PI * (520 - 300 * t) * t) * Math.Exp(-t * 6) * 0.5)));

    /// <summary>The player left the room: the panel greys out, shrinks and shows the marker (a finished seat keeps its panel).</summary>
    public void PlayerLeftRoom()
    {
        if (finished) return;
        if (PlayerLeftRoomAudio != null) Context.Audio.PlayOneShot(PlayerLeftRoomAudio, 1f);
        Active = false;
        if (Name != null) Name.text = "";
        if (Subtitle != null) Subtitle.text = "";
        if (MainObject != null) MainObject.transform.localScale = new Vector2(0.8f, 0.8f);
        leftRoomObject?.SetActive(true);
    }

    /// <summary>Shows the badge of a finishing place, 1 to 4.</summary>
    public void setPositionSprite(int index)
    {
        if (Position == null) return;
        Position.gameObject.SetActive(true);
        if (index >= 1 && index <= PositionSprites.Length) Position.sprite = PositionSprites[index - 1];
        if (Subtitle != null) Subtitle.text = Ordinal(index) + " place";
    }

    public static string Ordinal(int n) => n + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    /// <summary>Shows the seat's name and gives the avatar frame and the stripe the corner's colour.</summary>
    public void SetSeat(string name, Color colour)
    {
        SetName(name);
        if (Frame != null) Frame.color = colour;
        if (Stripe != null) Stripe.color = colour;
        if (Body != null) Body.outlineColor = colour.WithAlpha(0.85f);
    }

    public void SetName(string name)
    {
        if (Name != null) Name.text = name;
    }

    public void SetAvatar(Picture? picture)
    {
        if (Avatar != null) Avatar.sprite = picture;
    }

    public void ShowCrown() => Crown?.SetActive(true);

    /// <summary>The robot mark of a seat the app plays.</summary>
    public GameObject? BotMark;

    /// <summary>The parts that carry the corner's colour.</summary>
    public Image? Frame, Stripe, Body;

    public const float Width = 272;
    public const float Height = 116;

    /// <summary>
    /// Builds a panel centred at (x, y) of the parent. The avatar sits on the outer side (left for panels on the
    /// left of the board, right otherwise); <paramref name="accent"/> is the corner's pawn colour.
    /// </summary>
    public static PlayerAvatarController Create(GameObject parent, string name, float x, float y, bool avatarLeft, Color accent)
    {
        var root = Ui.Node(parent, name, x, y, Width, Height);
        var main = Ui.Node(root, "MainObject", Width / 2, Height / 2, Width, Height);
        var body = Ui.Box(main, "Body", Width / 2, Height / 2, Width, Height - 16, Ui.Panel.WithAlpha(0.94f), 22);
        body.outlineWidth = 2;
        body.outlineColor = accent.WithAlpha(0.85f);
        var stripe = Ui.Box(main, "Stripe", Width / 2, Height - 12, Width - 60, 5, accent, 3);

        float ax = avatarLeft ? 58 : Width - 58;
        float textX = avatarLeft ? 184 : Width - 184;
        var ringBack = Ui.Node(main, "TimerBack", ax, Height / 2, 100, 100).AddComponent<Image>();
        ringBack.shape = ImageShape.Ring;
        ringBack.ringThickness = 0.12f;
        ringBack.color = Color.black.WithAlpha(0.35f);
        ringBack.raycastTarget = false;
        var frame = Ui.Disc(main, "AvatarFrame", ax, Height / 2, 86, accent);
        var avatar = Ui.Picture(main, "Avatar", ax, Height / 2, 80, 80, null);
        var timer = Ui.Node(main, "Timer", ax, Height / 2, 100, 100);
        var ring = timer.AddComponent<Image>();
        ring.shape = ImageShape.Ring;
        ring.ringThickness = 0.12f;
        ring.color = Ui.Accent;
        ring.filled = true;
        ring.raycastTarget = false;
        // the seconds left, on the ring's inner lower side so neither the face nor the name is covered
        var badge = Ui.Disc(timer, "SecondsBadge", 50 + (avatarLeft ? 38 : -38), 84, 34, Ui.Night);
        badge.outlineWidth = 2;
        badge.outlineColor = Ui.Accent;
        var seconds = Ui.Label(badge.gameObject, "Seconds", "", 17, 17, 34, 26, 17, Ui.Text, bold: true);
        timer.SetActive(false);

        var label = Ui.Label(main, "Name", "", textX, Height / 2 - 10, 148, 36, 24, Ui.Text, avatarLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, bold: true);
        label.shadowColor = Color.black.WithAlpha(0.4f);
        var subtitle = Ui.Label(main, "Subtitle", "", textX, Height / 2 + 20, 148, 24, 17, Ui.Muted, avatarLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);

        var crown = Ui.Picture(main, "Crown", ax, 6, 54, 40, BadgeArt.Crown);
        crown.gameObject.SetActive(false);
        // the place badge sits on the avatar's outer lower corner, clear of the name
        var position = Ui.Picture(main, "Position", ax + (avatarLeft ? -34 : 34), Height / 2 + 26, 34, 42, BadgeArt.Places[0]);
        position.gameObject.SetActive(false);

        var botMark = RobotMark.Build(main, "BotMark", ax + (avatarLeft ? 32 : -32), Height / 2 + 30, 32);
        botMark.SetActive(false);

        var left = Ui.Node(main, "LeftRoom", Width / 2, Height / 2, Width, Height - 16);
        var shade = left.AddComponent<Image>();
        shade.shape = ImageShape.RoundedRectangle;
        shade.cornerRadius = 22;
        shade.color = Color.Hex("#0B0D1C").WithAlpha(0.72f);
        shade.raycastTarget = false;
        Ui.Label(left, "Text", "LEFT", textX, Height / 2 + 2, 140, 40, 26, Ui.Danger, bold: true);
        left.SetActive(false);

        var c = root.AddComponent<PlayerAvatarController>();
        c.Name = label;
        c.Subtitle = subtitle;
        c.Avatar = avatar;
        c.Timer = timer;
        c.TimerSeconds = seconds;
        c.TimerBadge = badge;
        c.leftRoomObject = left;
        c.MainObject = main;
        c.Crown = crown.gameObject;
        c.Position = position;
        c.PlayerLeftRoomAudio = s_leftSound.Value;
        c.Frame = frame;
        c.Stripe = stripe;
        c.Body = body;
        c.BotMark = botMark;
        return c;
    }
}
