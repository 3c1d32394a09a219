namespace Zumbora;

/// <summary>
/// Text that came from another device (a phrase, a player's name), as a screen shows it: drawn as it is,
/// control characters as spaces, and cut with an ellipsis past what its place holds.
/// </summary>
public static class ShownText
{
    public static string Cut(string text, int max)
    {
        if (text.Length > max)
        {
            int cut = max - 1;
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut].TrimEnd() + "…";
        }
        return text.Any(char.IsControl) ? new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray()) : text;
    }

    /// <summary>The longest display name the profile editor accepts.</summary>
    public const int MaxNameLength = 25;

    /// <summary>A player's name from another device: at most as long as a name the profile accepts.</summary>
    public static string Name(string name)
    {
        var shown = Cut(name, MaxNameLength).Trim();
        return shown.Length > 0 ? shown : "A player";
    }
}
