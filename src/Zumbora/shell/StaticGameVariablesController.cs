using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The app's shared picture sets and name lists: player avatars, emoji (six packs of twelve), bot pictures and
/// bot names. One per host, made with the login scene and kept for the whole run; a second one removes itself.
/// </summary>
public sealed class StaticGameVariablesController : Behaviour
{
    public Picture[] avatars = [];
    public Picture[] emoji = [];
    public int emojiPerPack = EmojiArt.PerPack;
    public int packsCount = EmojiArt.Packs;
    public List<string> Player_name = new();
    public Picture[] botavatars = [];

    /// <summary>Names given to computer players that fill online rooms.</summary>
    public static readonly string[] BotNames =
    [
        "Aarav", "Bianca", "Carlos", "Dana", "Emeka", "Fatima", "Gio", "Hana", "Ivan", "Jade",
        "Kofi", "Lena", "Mateo", "Nia", "Omar", "Priya", "Quinn", "Rosa", "Sami", "Tara",
        "Umar", "Vera", "Wen", "Ximena", "Yusuf", "Zara", "Leo", "Maya", "Nico", "Ines",
        "Ravi", "Sofia", "Tomas", "Amara", "Bruno", "Chloe", "Dev", "Elif", "Felix", "Gala",
    ];

    /// <summary>The holder of the running host, or null before the login scene made it.</summary>
    public static StaticGameVariablesController? Instance =>
        EngineContext.Current.FindSingle<StaticGameVariablesController>() is { IsDestroyed: false } s ? s : null;

    /// <summary>The running host's holder, made (and kept across scene loads) when there is none yet.</summary>
    public static StaticGameVariablesController EnsureCreated()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject("StaticGameVariables");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<StaticGameVariablesController>();
    }

    protected override void Awake()
    {
        if (!Context.ClaimSingle(this))
        {
            Destroy(gameObject);
            return;
        }
        if (avatars.Length == 0) avatars = AvatarArt.Avatars;
        if (emoji.Length == 0) emoji = EmojiArt.All;
        if (botavatars.Length == 0) botavatars = AvatarArt.BotAvatars;
        if (Player_name.Count == 0) Player_name = BotNames.ToList();
    }

    protected override void OnDestroy() => Context.ReleaseSingle(this);

    /// <summary>Removes the holder's object at once.</summary>
    public void destroy()
    {
        Context.ReleaseSingle(this);
        GameObject.DestroyImmediate(gameObject);
    }
}
