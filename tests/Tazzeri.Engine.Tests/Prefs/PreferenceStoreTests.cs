/*
 * Checks the preference store against real files in a temporary folder. xUnit builds a new
 * instance for each test case, so the constructor and Dispose give every case a folder of its own.
 * A restart is played by opening a second TestWorld on the same folder, which leaves the file as
 * the only link between the two. Open sets the data folder before it asks for the store, and a
 * test that skips Open gets a store with no file.
 */
namespace Tazzeri.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tazzeri-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PreferenceStore Open(TestWorld t)
    {
        AppServices.Of(t.World).DataFolder = _folder;
        return PreferenceStore.Of(t.World);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        using (var t = new TestWorld())
        {
            var prefs = Open(t);
            prefs.SetString("player_name", "Zoë \"Z\"");
            prefs.SetInt("level", 7);
            prefs.SetFloat("volume", 0.25f);
            prefs.SetString("gone", "x");
            prefs.DeleteKey("gone");
            // One frame is enough to write the changes, so this test needs no Save call.
            t.Frames(1); // written at the end of the frame
            Assert.False(prefs.HasUnsavedChanges);
        }

        using (var t = new TestWorld())
        {
            var prefs = Open(t);
            Assert.Equal("Zoë \"Z\"", prefs.GetString("player_name"));
            Assert.Equal(7, prefs.GetInt("level"));
            Assert.Equal(0.25f, prefs.GetFloat("volume"));
            Assert.False(prefs.HasKey("gone"));
            Assert.Equal(3, prefs.GetInt("player_name", 3)); // another kind reads as the default
            Assert.Empty(t.Log);
        }
    }

    [Fact]
    public void A_key_holds_one_kind_at_a_time()
    {
        using var t = new TestWorld();
        var prefs = Open(t);
        prefs.SetInt("k", 1);
        prefs.SetString("k", "one");
        // Storing the string dropped the integer under the same key, so GetInt falls back to 0.
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal("one", prefs.GetString("k"));
        Assert.Throws<ArgumentException>(() => prefs.SetFloat("f", float.NaN));
    }

    [Fact]
    public void Saving_replaces_the_file_through_a_temporary_one()
    {
        using var t = new TestWorld();
        var prefs = Open(t);
        prefs.SetString("a", "1");
        prefs.Save();
        var path = prefs.FilePath!;
        // A stale temporary file must neither block the next save nor remain after it.
        File.WriteAllText(path + ".tmp", "left over from a crash");
        prefs.SetString("a", "2");
        prefs.Save();

        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains("\"2\"", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, a value of the wrong kind, a
    /// section of the wrong kind and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"strings\": {\"a\": 5}}")]
    [InlineData("{\"ints\": []}")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_and_replaced(string content)
    {
        File.WriteAllText(Path.Combine(_folder, PreferenceStore.FileName), content);
        using var t = new TestWorld();
        var prefs = Open(t);

        Assert.False(prefs.HasKey("a"));
        Assert.Single(t.Log);
        // The unreadable content is kept under a new name, so nothing the player had is lost when
        // the store writes afresh.
        var aside = Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        prefs.SetString("a", "fresh");
        prefs.Save();
        using var again = new TestWorld();
        Assert.Equal("fresh", Open(again).GetString("a"));
    }

    [Fact]
    public void Without_a_data_folder_values_live_in_memory()
    {
        using var t = new TestWorld();
        global::Tazzeri.Engine.Prefs.SetInt("x", 2);
        global::Tazzeri.Engine.Prefs.Save();
        Assert.Equal(2, global::Tazzeri.Engine.Prefs.GetInt("x"));
        // A null path means there is no file, and the Save call above must simply return.
        Assert.Null(PreferenceStore.Of(t.World).FilePath);
    }
}
