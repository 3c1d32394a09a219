/*
 * Handles one friend request at a time: Show stores the requester and opens the dialog, Accept
 * passes the stored id to the online profile, and both answers close it.
 */
using Zumbora.Engine;

namespace Zumbora;

/// <summary>The in-match friend request: who asks, with accept and decline.</summary>
public sealed class FriendRequestDialog : Behaviour
{
    public Text? message;
    public string requesterId = "";
    public string requesterName = "";

    public void Show(string id, string name)
    {
        requesterId = id;
        requesterName = name;
        if (message != null) message.text = name + " wants to be your friend";
        gameObject.SetActive(true);
    }

    public void Accept()
    {
        var profile = OnlineManager.Profile;
        if (profile != null && requesterId.Length > 0)
            profile.AddFriend(requesterId, () => Log.Info("friend added " + requesterId), e => Log.Error(e.GenerateErrorReport()));
        // Closes without waiting for the reply, whose success or failure is only logged.
        gameObject.SetActive(false);
    }

    public void Decline() => gameObject.SetActive(false);
}
