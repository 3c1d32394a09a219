using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>A plain two-button menu: log out to the login scene, or leave the app.</summary>
public sealed class MainMenuScript : Behaviour
{
    protected override void OnEnable() => Context.Log.Info(LocalSettings.GetString(LocalSettingsKeys.Login));

    public void Logout() => Scenes.LoadScene(ZumboraScenes.LoginSplash);

    public void Exit() => DesktopSystem.Current.Quit();
}

/// <summary>Shows its menu canvas (its name says more than it does: it hides nothing).</summary>
public sealed class StartScriptController : Behaviour
{
    public GameObject? menuCanvas;

    public void HideAllElements() => menuCanvas?.SetActive(true);
}

/// <summary>The label that tells what inviting a friend earns.</summary>
public sealed class InviteRewardTextScript : Behaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<Text>() is { } t) t.text = "Earn " + StaticStrings.rewardCoinsForFriendInvite + " coins";
    }
}
