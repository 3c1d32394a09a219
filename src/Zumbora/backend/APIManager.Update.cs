/*
 * Compares the build's version with the backend's and either goes on to the login or downloads the
 * new package. CheckUpdate starts Check, which on a difference shows the update panel and runs
 * Download inside the same coroutine. Download polls the request once per frame for the progress
 * display, stores the finished package at PackagePath and passes it to installApp. UpdateNow is a
 * separate way out that opens the download page through the device.
 */
using System.Collections;
using Zumbora.Engine;

namespace Zumbora.Backend;

// the app update: version check, package download with progress, hand-over to the system
public sealed partial class APIManager
{
    public const string DownloadUserAgent = "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";
    /// <summary>
    /// The byte count shown as 100 %. ApplySettings replaces this default; being a float, it also
    /// keeps the division in ShowProgress from truncating.
    /// </summary>
    public float maxSize = 40_000_000f;
    /// <summary>
    /// Runs on a 0 to 100 scale, while the slider takes the 0 to 1 fraction.
    /// </summary>
    public float percentage;
    public Text? progressTxt, percentageTxt;
    public Slider? downloadSlider;

    /// <summary>Where the package is saved: the data folder's "data/ludo.apk".</summary>
    public string PackagePath => Path.Combine(Context.DataDir ?? Path.GetTempPath(), "data", "ludo.apk");

    public void CheckUpdate() => StartCoroutine(Check());

    private IEnumerator Check()
    {
        var req = Get(getUpdate);
        yield return req.Completion;
        var version = BackendReply.Text(BackendReply.Element(req.text), "app_version");
        if (version == null) yield break;
        // Tests equality, not order: an older backend version also leads to the update branch.
        if (version == settings.version)
        {
            LoginMenu();
            profileLogin?.Invoke();
        }
        else
        {
            // the update box shows only when there is an update
            Show(updatePanel, true);
            Show(downloadSlider?.gameObject, false);
            SetText(progressTxt, "Checking for Update");
            SetText(percentageTxt, "");
            yield return Download();
        }
    }

    public void UpdateNow()
    {
        // Comparing with true covers both a missing device and a refused open.
        if (device?.OpenUrl(settings.appLink) != true) Log.Warning("the download page could not be opened");
    }

    public void DownloadUpdate() => StartCoroutine(Download());

    private IEnumerator Download()
    {
        Show(downloadSlider?.gameObject, true);
        SetText(progressTxt, "Downloading Update");
        var target = PackagePath;
        url = settings.apkDownloadUrl;
        var req = Http.Download(url, new Dictionary<string, string> { ["User-Agent"] = DownloadUserAgent });
        while (!req.isDone)
        {
            ShowProgress(req.bytesReceived);
            yield return null;
        }
        // Bytes can arrive between the last poll and completion, so the final count is shown once
        // more.
        ShowProgress(req.bytesReceived);
        // only a whole package from the backend is handed to the system; a failed or cut download is not opened
        bool complete = req.error == null && req.data.Length > 0 && (req.contentLength is not long n || n == req.data.Length);
        // With an announced length of 1000 and 900 bytes received the package is refused; with no
        // announced length, any non-empty body without an error passes.
        if (!complete)
        {
            Log.Warning($"the update package did not arrive whole ({req.error ?? "short body"})");
            SetText(progressTxt, "Error in Saving Apk");
            yield break;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Written beside the target and then moved over it, so an interrupted write leaves no
            // half-written package under the final name.
            var tmp = target + ".part";
            File.WriteAllBytes(tmp, req.data);
            File.Move(tmp, target, overwrite: true);
            SetText(progressTxt, "File Saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("the update package could not be saved: " + e.Message);
            SetText(progressTxt, "Error in Saving Apk");
        }
        installApp(target);
    }

    private void ShowProgress(long received)
    {
        // With maxSize at 40,000,000, 10,000,000 bytes give 0.25 on the slider and "25 % " in the
        // label.
        var fraction = received / maxSize;
        percentage = fraction * 100f;
        if (downloadSlider != null) downloadSlider.value = fraction;
        SetText(percentageTxt, Math.Round(percentage, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + " % ");
    }

    /// <summary>Hands the saved package to the system's handler; true when it was started.</summary>
    public bool installApp(string apkPath)
    {
        SetText(progressTxt, "Installing App");
        Show(downloadSlider?.gameObject, false);
        SetText(percentageTxt, "");
        // The callback can replace the text later, because a started hand-over does not yet mean a
        // finished installation.
        bool started = device?.OpenPackage(apkPath, ok => { if (!ok) SetText(progressTxt, "Not Updated Successfully"); }) == true;
        SetText(progressTxt, started ? "Updated Successfully" : "Not Updated Successfully");
        return started;
    }

    private static void SetText(Text? t, string s) { if (t != null) t.text = s; }
}
