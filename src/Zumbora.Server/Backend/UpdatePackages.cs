using System.Security.Cryptography;

namespace Zumbora.Server.Backend;

/// <summary>The game packages an operator uploads: one folder per platform beside the update package, the newest kept.</summary>
internal static class UpdatePackages
{
    /// <summary>A plain file name: it can name nothing outside its platform's folder.</summary>
    public static bool IsFileName(string name) =>
        name.Length is > 0 and <= 120 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    private static string Folder(BackendOptions options, string platform) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.UpdatePackage))!, platform);

    public static string? Find(BackendOptions options, string platform, string name)
    {
        if (!UpdatePackageRecord.Platforms.Contains(platform) || !IsFileName(name)) return null;
        var path = Path.Combine(Folder(options, platform), name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Stores the body as the platform's package, hashing it on the way; earlier packages of the platform go. Null
    /// for an empty body, which stores nothing.
    /// </summary>
    public static async Task<UpdatePackageRecord?> SaveAsync(BackendOptions options, string platform, string name, Stream body, CancellationToken ct)
    {
        var folder = Folder(options, platform);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        // written beside and then moved, so a download never sees half a package
        var part = path + ".part";
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long size = 0;
        try
        {
            await using var file = File.Create(part);
            var buffer = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(buffer, ct)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                await file.WriteAsync(buffer.AsMemory(0, n), ct);
                size += n;
            }
        }
        catch
        {
            File.Delete(part);
            throw;
        }
        if (size == 0)
        {
            File.Delete(part);
            return null;
        }
        File.Move(part, path, overwrite: true);
        foreach (var old in Directory.GetFiles(folder))
            if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        return new UpdatePackageRecord($"/update/{platform}/{name}", Convert.ToHexStringLower(sha.GetHashAndReset()), size);
    }
}
