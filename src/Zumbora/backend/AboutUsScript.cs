/*
 * Loads the about text once and puts it on the label. Awake settles the address before Start
 * launches the request, and the result is kept in loadedText even without a label.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>The about screen: its text comes from the backend when the screen starts.</summary>
public sealed class AboutUsScript : Behaviour
{
    public string gameUrl = "";
    public string loadedText = "";
    public Text? discription;
    public IHttpClient? http;

    protected override void Awake()
    {
        // An address set beforehand wins over the one from the settings.
        if (gameUrl.Length == 0) gameUrl = BackendSettings.Current.aboutUsUrl;
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var req = (http ?? NetHttpClient.ForCurrentHost()).Get(gameUrl);
        yield return req.Completion;
        var list = BackendReply.Array(BackendReply.ParseObject(req.text), "result");
        if (list == null) yield break;
        foreach (var node in list)
        {
            // Entries without the text are skipped, and each later one overwrites the one before:
            // with two texts the second stays.
            if (BackendReply.Text(node as JsonObject, "about_us") is not { } text) continue;
            loadedText = text;
            if (discription != null) discription.text = text;
        }
    }
}
