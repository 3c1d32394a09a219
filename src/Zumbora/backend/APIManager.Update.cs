using System.Collections;
using System.Security.Cryptography;
using Zumbora.Engine;

namespace Zumbora.Backend;

// the app update: version check, package download with progress and its checksum, hand-over to the system
public sealed partial class APIManager
{
    public const string DownloadUserAgent = "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";
    public const string NoPackageText = "No update for this computer yet";
    public const string DamagedText = "Download damaged";
    public const string DamagedDetail = "It did not match its checksum and was deleted. Try again later.";
    public float maxSize = 40_000_000f;
    public float percentage;
    public Text? progressTxt, percentageTxt;
    /// <summary>Where the package went, or why it is gone: the player must find the file to install it.</summary>
    public Text? packageTxt;
    public Slider? downloadSlider;

    /// <summary>What the backend names for this computer's platform: address, SHA-256 (hex) and size.</summary>
    public sealed record UpdatePackage(string url, string sha256, long size);

    /// <summary>The package record of the last version reply, null when it named none.</summary>
    public UpdatePackage? updatePackage;

    /// <summary>Where the package is saved: the data folder's "data" folder, under the package's own file name.</summary>
    public string PackagePath => Path.Combine(Context.DataDir ?? Path.GetTempPath(), "data", PackageFileName(updatePackage?.url));

    private static string PackageFileName(string? url)
    {
        var name = Uri.TryCreate(url, UriKind.Absolute, out var u) ? Path.GetFileName(Uri.UnescapeDataString(u.AbsolutePath)) : "";
        // only a plain name from the address: it must not reach outside the data folder
        return name.Length > 0 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') ? name : "zumbora-update";
    }

    public void CheckUpdate() => StartCoroutine(Check(download: false));

    private IEnumerator Check(bool download)
    {
        var req = Get(settings.getUpdateForPlatform);
        yield return req.Completion;
        var element = BackendReply.Element(req.text);
        var version = BackendReply.Text(element, "app_version");
        if (version == null) yield break;
        updatePackage = BackendReply.Text(element, "package") is { } url && BackendReply.Text(element, "sha256") is { Length: 64 } sha
            ? new UpdatePackage(url, sha.ToLowerInvariant(), long.TryParse(BackendReply.Text(element, "size"), out var n) ? n : 0)
            : null;
        if (version == settings.version && !download)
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

    /// <summary>Asks for this computer's package and downloads it, whatever the version.</summary>
    public void DownloadUpdate() => StartCoroutine(Check(download: true));

    private IEnumerator Download()
    {
        // only a package whose checksum the backend gives can be checked, so only such a one is fetched
        if (updatePackage is not { } package)
        {
            Log.Warning($"the backend names no update package for {settings.platform}");
            SetText(progressTxt, NoPackageText);
            yield break;
        }
        if (package.size > 0) maxSize = package.size;
        Show(downloadSlider?.gameObject, true);
        SetText(progressTxt, "Downloading Update");
        SetText(packageTxt, "");
        var target = PackagePath;
        url = package.url;
        var req = Http.Download(url, new Dictionary<string, string> { ["User-Agent"] = DownloadUserAgent });
        while (!req.isDone)
        {
            ShowProgress(req.bytesReceived);
            yield return null;
        }
        ShowProgress(req.bytesReceived);
        // only a whole package from the backend is handed to the system; a failed or cut download is not opened
        bool complete = req.error == null && req.data.Length > 0 && (req.contentLength is not long len || len == req.data.Length);
        if (!complete)
        {
            Log.Warning($"the update package did not arrive whole ({req.error ?? "short body"})");
            SetText(progressTxt, "The update could not be saved");
            yield break;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var tmp = target + ".part";
            File.WriteAllBytes(tmp, req.data);
            File.Move(tmp, target, overwrite: true);
            SetText(progressTxt, "File Saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("the update package could not be saved: " + e.Message);
            SetText(progressTxt, "The update could not be saved");
            yield break;
        }
        // tens of megabytes: hashed off the main thread, so the frames go on
        var data = req.data;
        var hashing = Task.Run(() => Convert.ToHexStringLower(SHA256.HashData(data)));
        yield return hashing;
        var actual = hashing.Result;
        if (actual != package.sha256)
        {
            Log.Error($"the update package's SHA-256 is {actual}, not the backend's {package.sha256}: deleted, not opened");
            TryDelete(target);
            SetText(progressTxt, DamagedText);
            SetText(packageTxt, DamagedDetail);
            yield break;
        }
        SetText(packageTxt, "Saved as " + target);
        installApp(target);
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("the damaged package could not be deleted: " + e.Message); }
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
