/*
 * Checks that settings written through one LocalSettingsStore are read back by another on the same
 * file, and that unreadable content is moved aside instead of stopping the store. Open builds a
 * new store on the same path at each call, so calling it again plays the part of a restart. xUnit
 * makes a new instance of the class for each test case, so each works in its own folder, which
 * Dispose removes.
 */
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>The local settings store against real files in a temporary folder.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zumbora-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so cleanup does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private LocalSettingsStore Open(DebugLog? log = null) => new(FilePath, log ?? new DebugLog(null));

    [Fact]
    public void Values_survive_a_fresh_store_on_the_same_folder_and_delete_all_empties_it_for_good()
    {
        var a = Open();
        a.SetInt("Sound", 0);
        a.SetInt("Coins", -2_000_000_000);
        a.SetString("Name", "Zoë \"the\" Ñandú \u2022 ok");
        a.SetString("Empty", "");
        a.SetInt("Gone", 7);
        a.DeleteKey("Gone");

        // No save call comes before this, so the sets and the delete must already have reached the
        // file.
        var b = Open();
        // A stored 0 must win over the default 5; a store that took zero for missing would return
        // 5.
        Assert.Equal(0, b.GetInt("Sound", 5));
        Assert.True(b.HasKey("Sound"));
        Assert.Equal(-2_000_000_000, b.GetInt("Coins"));
        Assert.Equal("Zoë \"the\" Ñandú \u2022 ok", b.GetString("Name"));
        Assert.Equal("", b.GetString("Empty", "default"));
        Assert.False(b.HasKey("Gone"));
        Assert.Equal(9, b.GetInt("Gone", 9));
        Assert.Equal("x", b.GetString("Coins", "x")); // a number is not a string
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        b.DeleteAll();
        var c = Open();
        Assert.Empty(c.Keys);
        Assert.False(c.HasKey("Name"));
    }

    [Theory]
    [InlineData("{\"Name\": \"half")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new DebugLog(null);
        var store = Open(log);

        Assert.Empty(store.Keys);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("set aside"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // kept as it was, for a look later
        Assert.False(File.Exists(FilePath));

        // The bad file was moved, so its path is free for a new save.
        store.SetString("Name", "after");
        Assert.Equal("after", Open().GetString("Name"));
    }
}
