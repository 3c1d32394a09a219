using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The profile editor: a name field and a grid of avatars. Saving stores the name; the avatar picked in the
/// grid only changes the preview and <see cref="avatarIndex"/>.
/// </summary>
public sealed class EditProfileController : Behaviour
{
    public InputField? changeName;
    public GameObject? gridView;
    /// <summary>Makes one avatar button in the grid (the template).</summary>
    public Func<GameObject, int, ProfilePictureController>? buttonPrefab;
    public string avatarIndex = "0";
    public Text? PlayerNameMain;
    public Image? PlayerAvatarMain;
    public Image? editProfleAvatar;
    public readonly List<Image> buttons = new();

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        avatarIndex = "0";
        if (PlayerNameMain != null)
        {
            avatarIndex = gm.myPlayerData?.GetAvatarIndex() ?? "0";
            if (editProfleAvatar != null && gm.avatarMy != null) editProfleAvatar.sprite = gm.avatarMy;
            changeName?.SetTextWithoutNotify(gm.nameMy ?? "");
        }
        BuildGrid();
    }

    private void BuildGrid()
    {
        if (gridView == null || buttonPrefab == null) return;
        // the grid is made anew each time the editor opens
        foreach (var child in gridView.transform.Children.ToArray()) GameObject.DestroyImmediate(child.gameObject);
        buttons.Clear();
        var gm = GameManager.Instance;
        int slot = 0;
        if (gm.facebookAvatar != null)
            AddButton(slot++, "fb", gm.facebookAvatar, PlayerNameMain != null && avatarIndex == "fb");
        var avatars = StaticGameVariablesController.Instance?.avatars ?? AvatarArt.Avatars;
        for (int i = 0; i < avatars.Length; i++)
        {
            var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AddButton(slot++, key, avatars[i], PlayerNameMain != null && avatarIndex == key);
        }
    }

    private void AddButton(int slot, string key, Picture picture, bool selected)
    {
        var pc = buttonPrefab!(gridView!, slot);
        if (pc.picture != null) pc.picture.sprite = picture;
        if (pc.frame != null) pc.frame.color = selected ? ProfilePictureController.Selected : ProfilePictureController.Unselected;
        if (pc.button != null)
        {
            pc.button.onClick.RemoveAllListeners();
            var border = pc.frame;
            var pic = pc.picture;
            pc.button.onClick.AddListener(() => ClickButton(key, border, pic));
        }
        if (pc.frame != null) buttons.Add(pc.frame);
    }

    public void ClickButton(string avatarIndex, Image? border, Image? picture)
    {
        this.avatarIndex = avatarIndex;
        foreach (var b in buttons) b.color = ProfilePictureController.Unselected;
        if (border != null) border.color = ProfilePictureController.Selected;
        if (editProfleAvatar != null && picture != null) editProfleAvatar.sprite = picture.sprite;
    }

    public void Save()
    {
        var gm = GameManager.Instance;
        var name = (changeName?.text ?? "").Trim();
        // an empty name would leave the player nameless on every screen; keep the old one
        if (name.Length == 0) name = gm.nameMy ?? "";
        if (PlayerNameMain != null)
        {
            gm.myPlayerData?.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name });
            PlayerNameMain.text = name;
        }
        gm.nameMy = name;
        InitMenuScript.Close(gameObject);
    }
}
