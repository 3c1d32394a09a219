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
        ShowError("");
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

    /// <summary>The profile service's rule for display names, checked here so the editor can say why at once.</summary>
    public const int MaxNameLength = ShownText.MaxNameLength;

    public static string? NameProblem(string name) =>
        name.Length == 0 ? "Type a name first"
        : name.Length > MaxNameLength ? $"A name has at most {MaxNameLength} characters"
        : name.Any(char.IsControl) ? "A name cannot hold control characters"
        : null;

    /// <summary>Why the last save was refused; empty when it was not.</summary>
    public Text? errorText;

    public void Save()
    {
        var gm = GameManager.Instance;
        var name = (changeName?.text ?? "").Trim();
        if (NameProblem(name) is { } problem) { ShowError(problem); return; }
        ShowError("");
        var picture = PictureOf(avatarIndex);
        if (PlayerNameMain != null)
        {
            var update = new Dictionary<string, string> { [MyPlayerData.PlayerName] = name };
            if (picture != null) update[MyPlayerData.AvatarIndexKey] = avatarIndex;
            gm.myPlayerData?.UpdateUserData(update);
            PlayerNameMain.text = name;
            // the menu's card shows the new picture at once
            if (picture != null)
            {
                gm.avatarMy = picture;
                if (PlayerAvatarMain != null) PlayerAvatarMain.sprite = picture;
            }
        }
        gm.nameMy = name;
        var profile = OnlineManager.Profile;
        if (profile != null && profile.ProfileId != null)
            profile.UpdateDisplayName(name, _ => { }, e =>
            {
                Log.Warning("the profile service refused the name: " + e.ErrorMessage);
                if (e.Error != Platform.ProfileServiceError.ConnectionError) Platform.ShareNotice.Show("The name was not stored: " + e.ErrorMessage, 4f);
            });
        InitMenuScript.Close(gameObject);
    }

    private void ShowError(string text)
    {
        if (errorText != null) errorText.text = text;
    }

    /// <summary>The picture of an avatar key: "fb" for the social picture, else an index of the avatar set.</summary>
    public static Picture? PictureOf(string key)
    {
        if (key == "fb") return GameManager.Instance.facebookAvatar;
        var avatars = StaticGameVariablesController.Instance?.avatars ?? AvatarArt.Avatars;
        return int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) && i < avatars.Length ? avatars[i] : null;
    }
}
