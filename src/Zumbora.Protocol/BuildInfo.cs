using System.Reflection;

namespace Zumbora.Protocol;

/// <summary>The build's version and commit, shared by the game and the services so that both speak of one version.</summary>
public static class BuildInfo
{
    /// <summary>The version of this build, e.g. "1.0.0".</summary>
    public static string Version { get; } = typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The commit the build was made from, or "" when it was built outside a git checkout.</summary>
    public static string Commit { get; } = CommitOf(typeof(BuildInfo).Assembly);

    private static string CommitOf(Assembly a)
    {
        var informational = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = informational.IndexOf('+');
        return plus < 0 ? "" : informational[(plus + 1)..];
    }
}
