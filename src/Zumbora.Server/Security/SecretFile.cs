namespace Zumbora.Server.Security;

/// <summary>Files that hold secrets or players' data: readable by the service's own user only.</summary>
public static class SecretFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes a new secret file whole (through a temporary file, so nobody reads half of it). False when another
    /// process made the file first: the caller reads that one, so that both hold the same secret.
    /// </summary>
    public static bool TryCreate(string path, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(tmp, content);
        Restrict(tmp);
        try
        {
            File.Move(tmp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(tmp);
            return false;
        }
    }

    /// <summary>Owner read and write only (a no-op on Windows, where the per-user folder already is private).</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>Makes an empty file owner-only before anything is written to it (a database, an outbox).</summary>
    public static void PrepareOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
        }
        File.SetUnixFileMode(path, OwnerOnly);
    }
}
