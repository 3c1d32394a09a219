/*
 * Loads a JSON game list and fills a container with rows. Awake settles the address, Start
 * launches the Load coroutine, and Load makes each row through rowTemplate or
 * AvaiableGameScript.Create before fetching its picture. The container must be assigned by the
 * time the list reply arrives, or nothing is shown.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>The game list: one row per game of the backend, each picture fetched from the list's address, one at a time.</summary>
public sealed class MenuScript : Behaviour
{
    public string gameUrl = "";
    public RectTransform? contentPanel;
    /// <summary>Makes one row under the container (the row template).</summary>
    public Func<RectTransform, AvaiableGameScript>? rowTemplate;
    /// <summary>The picture made last.</summary>
    public static Picture? pic;
    public IHttpClient? http;
    /// <summary>Requests in the order they were sent (the list, then the pictures).</summary>
    public readonly List<string> requested = new();

    protected override void Awake()
    {
        // An address assigned before Awake wins over the settings.
        if (gameUrl.Length == 0) gameUrl = BackendSettings.Current.gameListUrl;
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var client = http ?? NetHttpClient.ForCurrentHost();
        requested.Add(gameUrl);
        var req = client.Get(gameUrl);
        yield return req.Completion;
        var list = BackendReply.Array(BackendReply.ParseObject(req.text), "result");
        if (list == null || contentPanel == null) yield break;
        var make = rowTemplate ?? AvaiableGameScript.Create;
        foreach (var node in list)
        {
            var e = node as JsonObject;
            // The row is made before its picture is requested, so the name shows even when the
            // picture is missing or fails.
            var row = make(contentPanel);
            if (row.gameName != null) row.gameName.text = BackendReply.Text(e, "game_name") ?? "";
            var image = BackendReply.Text(e, "game_image");
            if (image == null) continue;
            requested.Add(image);
            var picReq = client.GetPicture(image);
            // Waiting inside the loop holds back the following rows too: the list grows from the
            // top, and a slow picture delays the rest.
            yield return picReq.Completion;
            // A failed or empty download skips only this picture; the row keeps its plain box.
            if (picReq.error != null || picReq.data.Length == 0) continue;
            var decoded = Picture.Decode(Path.GetFileName(image), picReq.data);
            if (decoded == null) continue;
            pic = decoded;
            // The box was coloured Quiet as a placeholder; white lets the picture show in its own
            // colours.
            if (row.gameImage != null) { row.gameImage.sprite = decoded; row.gameImage.preserveAspect = true; row.gameImage.color = Color.white; }
        }
    }
}

/// <summary>One row of the game list: the game's picture and name.</summary>
public sealed class AvaiableGameScript : Behaviour
{
    public Image? gameImage;
    public Text? gameName;

    public static AvaiableGameScript Create(RectTransform parent)
    {
        var go = new GameObject("GameRow", parent.gameObject);
        go.transform.sizeDelta = new Vector2(220, 250);
        BackendUi.Box(go, BackendUi.FieldBack, 18).raycastTarget = false;
        var row = go.AddComponent<AvaiableGameScript>();
        // The picture spans 16 to 176 from the top of the 250 unit row and the name 194 to 238, so
        // they do not overlap.
        var img = BackendUi.Node(go, "Image", new(0.5f, 0), new(0, 96), new(160, 160));
        row.gameImage = BackendUi.Box(img, BackendUi.Quiet, 20);
        row.gameImage.raycastTarget = false;
        row.gameName = BackendUi.Label(go, "Name", "", 21, BackendUi.Ink, new(0.5f, 1), new(0, -34), new(200, 44), FontStyle.Bold);
        row.gameName.bestFit = true;
        row.gameName.minFontSize = 13;
        return row;
    }
}
