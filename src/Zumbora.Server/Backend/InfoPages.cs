/*
 * Publishes four fixed addresses, each of which shows one configured text inside the common page
 * frame.
 */
namespace Zumbora.Server.Backend;

/// <summary>About us, privacy policy, terms and conditions, refund policy: the operator's texts as pages.</summary>
internal static class InfoPages
{
    private static readonly (string Path, string Key, string Title)[] Pages =
    [
        ("/aboutus.php", "aboutus", "About Us"),
        ("/privacypolicy.php", "privacypolicy", "Privacy Policy"),
        ("/termsandconditions.php", "termsandconditions", "Terms and Conditions"),
        ("/refundpolicy.php", "refundpolicy", "Refund Policy"),
    ];

    public static void Map(WebApplication app)
    {
        // The configuration is asked for inside the handler, on each request and not once at
        // startup. Each key in the table needs a text under the same key there.
        foreach (var (path, key, title) in Pages)
            app.MapGet(path, async (BackendStore store) =>
                Html.Page(title, Html.Paragraphs((await store.ConfigAsync()).Pages![key])));
    }
}
