using System.Numerics;
using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora.Desktop;

/// <summary>
/// The first screen until the game's own scenes take over: the name, a play button that changes a label,
/// a name field and a sound toggle — drawn entirely from engine widgets.
/// </summary>
public static class TitleScreen
{
    public const string SceneName = "Title";

    public static readonly Color Backdrop = Color.Hex("#0F1B2D");
    public static readonly Color TitleColor = Color.Hex("#FFD23F");
    public static readonly Color ButtonColor = Color.Hex("#2EBD59");
    public static readonly Color PanelColor = Color.Hex("#1A2940");
    /// <summary>
    /// Indexed 0 to 3 by both the corner discs and the pawns, in the order blue, red, green,
    /// yellow; with fewer than four entries Build would throw.
    /// </summary>
    public static readonly Color[] PawnColors = [Color.Hex("#2D7BE5"), Color.Hex("#E5484D"), Color.Hex("#2EB872"), Color.Hex("#F5C518")];

    /// <summary>The objects a caller (or a test) may want to reach.</summary>
    public sealed record Objects(GameObject Root, Text Title, Button Play, Text Status, InputField Name, Toggle Sound);

    public static Objects Build()
    {
        var root = new GameObject("TitleScreen");
        root.AddComponent<Canvas>();
        root.transform.Stretch();

        var bg = Stretch(root, "Backdrop");
        bg.AddComponent<Image>().color = Backdrop;

        // four soft discs in the board's colours, one per corner
        Vector2[] corners = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        for (int i = 0; i < 4; i++)
        {
            var disc = Node(root, "Glow" + i, corners[i], new Vector2((corners[i].X - 0.5f) * 120, (corners[i].Y - 0.5f) * 120), new Vector2(520, 520));
            var img = disc.AddComponent<Image>();
            img.shape = ImageShape.Ellipse;
            img.color = PawnColors[i].WithAlpha(0.16f);
            img.raycastTarget = false;
            var ring = Node(disc, "Ring", new(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 340));
            var ri = ring.AddComponent<Image>();
            ri.shape = ImageShape.Ring;
            ri.ringThickness = 0.08f;
            ri.color = PawnColors[i].WithAlpha(0.35f);
            ri.raycastTarget = false;
        }

        var title = Label(root, "Title", "ZUMBORA", 112, TitleColor, new(0.5f, 0), new(0, 132), new(900, 140), FontStyle.Bold);
        title.shadowColor = new Color(0, 0, 0, 0.45f);
        Label(root, "Subtitle", "Roll the dice \u2022 race your pawns home", 26, Color.Hex("#C9D6EA"), new(0.5f, 0), new(0, 218), new(900, 40));

        // a row of pawns under the name
        for (int i = 0; i < 4; i++) Pawn(root, i, new Vector2((i - 1.5f) * 56, 272));

        var panel = Node(root, "Panel", new(0.5f, 0), new(0, 480), new(560, 300));
        var panelImg = panel.AddComponent<Image>();
        panelImg.shape = ImageShape.RoundedRectangle;
        panelImg.cornerRadius = 22;
        panelImg.color = PanelColor;
        panelImg.outlineWidth = 2;
        panelImg.outlineColor = Color.Hex("#2C4266");

        Label(panel, "NameLabel", "Your name", 20, Color.Hex("#9FB3CF"), new(0.5f, 0), new(0, 34), new(480, 28), FontStyle.Normal, TextAnchor.MiddleLeft);
        var name = NameField(panel);
        var sound = SoundToggle(panel);
        var play = PlayButton(panel);

        var status = Label(root, "Status", "Press PLAY to start", 24, Color.Hex("#E8EEF7"), new(0.5f, 0), new(0, 664), new(900, 36));
        Label(root, "Version", "v" + Zumbora.Protocol.BuildInfo.Version, 16, Color.Hex("#5E7390"),
            new(1, 1), new(-70, -24), new(120, 24), FontStyle.Normal, TextAnchor.MiddleRight);

        int presses = 0;
        var click = AudioClip.Synthesize("click", 0.09f, t => (float)(Math.Sin(2 * Math.PI * 880 * t) * Math.Exp(-t * 45) * 0.6));
        play.clickSound = click;
        play.onClick.AddListener(() =>
        {
            presses++;
            var who = string.IsNullOrWhiteSpace(name.text) ? "player" : name.text.Trim();
            status.text = $"Welcome, {who}! PLAY pressed {presses} time{(presses == 1 ? "" : "s")}.";
        });
        sound.onValueChanged.AddListener(on =>
        {
            AudioListener.volume = on ? 1f : 0f;
            status.text = on ? "Sound on" : "Sound off";
        });
        return new Objects(root, title, play, status, name, sound);
    }

    /// <summary>
    /// Text and placeholder use the same 448-wide box, 16 units in from each side of the field, so
    /// typing starts where the hint stood.
    /// </summary>
    private static InputField NameField(GameObject panel)
    {
        var go = Node(panel, "NameField", new(0.5f, 0), new(0, 84), new(480, 56));
        var bg = go.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRectangle;
        bg.cornerRadius = 12;
        bg.color = Color.Hex("#0F1B2D");
        bg.outlineWidth = 2;
        bg.outlineColor = Color.Hex("#3A5A8C");
        var text = Label(go, "Text", "", 24, Color.white, new(0.5f, 0.5f), Vector2.Zero, new(448, 44), FontStyle.Normal, TextAnchor.MiddleLeft);
        text.wrap = false;
        var placeholder = Label(go, "Placeholder", "Type your name", 24, Color.Hex("#5E7390"), new(0.5f, 0.5f), Vector2.Zero, new(448, 44), FontStyle.Normal, TextAnchor.MiddleLeft);
        var field = go.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = 16;
        return field;
    }

    private static Toggle SoundToggle(GameObject panel)
    {
        var row = Node(panel, "SoundToggle", new(0.5f, 0), new(0, 150), new(480, 44));
        row.AddComponent<Image>().color = Color.clear; // the whole row takes the click
        var box = Node(row, "Box", new(0, 0.5f), new(20, 0), new(36, 36));
        var boxImg = box.AddComponent<Image>();
        boxImg.shape = ImageShape.RoundedRectangle;
        boxImg.cornerRadius = 8;
        boxImg.color = Color.Hex("#0F1B2D");
        boxImg.outlineWidth = 2;
        boxImg.outlineColor = Color.Hex("#3A5A8C");
        var check = Node(box, "Check", new(0.5f, 0.5f), Vector2.Zero, new(22, 22));
        var checkImg = check.AddComponent<Image>();
        checkImg.shape = ImageShape.RoundedRectangle;
        checkImg.cornerRadius = 5;
        checkImg.color = ButtonColor;
        // The centre is the left edge, 56, plus half of the 400 width; the text starts 18 units
        // after the box, which ends at 38.
        Label(row, "Label", "Sound effects", 22, Color.Hex("#E8EEF7"), new(0, 0.5f), new(56 + 200, 0), new(400, 36), FontStyle.Normal, TextAnchor.MiddleLeft);
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        toggle.graphic = checkImg;
        // A scale of 1 keeps the row at full size while it is pressed.
        toggle.pressedScale = 1f;
        // Starts ticked without raising the change event, so building the screen touches neither
        // the volume nor the status text.
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>
    /// The button does nothing yet when returned: Build adds its sound and listener.
    /// </summary>
    private static Button PlayButton(GameObject panel)
    {
        var go = Node(panel, "PlayButton", new(0.5f, 0), new(0, 240), new(480, 68));
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = 18;
        img.color = ButtonColor;
        var label = Label(go, "Label", "PLAY", 32, Color.white, new(0.5f, 0.5f), Vector2.Zero, new(300, 50), FontStyle.Bold);
        label.shadowColor = new Color(0, 0, 0, 0.25f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }

    /// <summary>
    /// Draws one pawn from a body, a head and a highlight. Build passes x offsets -84, -28, 28 and
    /// 84, which leave 16 units between pawns 40 wide.
    /// </summary>
    private static void Pawn(GameObject root, int colour, Vector2 pos)
    {
        var c = PawnColors[colour];
        var pawn = Node(root, "Pawn" + colour, new(0.5f, 0), pos, new(40, 48));
        var body = Node(pawn, "Body", new(0.5f, 1), new(0, -10), new(36, 22));
        var bi = body.AddComponent<Image>();
        bi.shape = ImageShape.RoundedRectangle;
        bi.cornerRadius = 10;
        bi.color = c.Shade(-0.15f);
        bi.raycastTarget = false;
        // The head spans 2 to 30 from the pawn's top and the body starts at 27, so they overlap by
        // 3 and no gap shows. It is made second to lie over the body.
        var head = Node(pawn, "Head", new(0.5f, 0), new(0, 16), new(28, 28));
        var hi = head.AddComponent<Image>();
        hi.shape = ImageShape.Ellipse;
        hi.color = c;
        hi.raycastTarget = false;
        var shine = Node(head, "Shine", new(0.5f, 0.5f), new(-5, -5), new(9, 9));
        var si = shine.AddComponent<Image>();
        si.shape = ImageShape.Ellipse;
        si.color = Color.white.WithAlpha(0.55f);
        si.raycastTarget = false;
    }

    // ---- building helpers -------------------------------------------------------------------------------
    private static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) =>
        BackendUi.Node(parent, name, anchor, pos, size);

    private static GameObject Stretch(GameObject parent, string name) => BackendUi.Stretch(parent, name);

    private static Text Label(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
                              FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter) =>
        BackendUi.Label(parent, name, text, size, color, anchor, pos, box, style, align);
}
