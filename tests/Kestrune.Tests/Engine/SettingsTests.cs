/*
 * Checks that local settings keep their values and types on disk, including when the existing file
 * cannot be read. A restart is imitated by opening a second LocalSettings on the same folder,
 * which can know only what was saved. One test goes through a running host and the static
 * PlayerPrefs instead.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps tests from sharing a file. The folder is not created
    /// here, so Dispose checks that it exists before deleting it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        var store = new LocalSettings(_dir);
        store.SetInt("EnableSounds", 1);
        store.SetString("LoggedType", "Guest");
        store.SetFloat("Volume", 0.25f);
        store.Save();

        var again = new LocalSettings(_dir);

        Assert.Equal(1, again.GetInt("EnableSounds"));
        Assert.Equal("Guest", again.GetString("LoggedType"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.Equal(7, again.GetInt("LoggedType", 7)); // a string is not an int
        Assert.False(again.HasKey("Missing"));
        // Saving must not leave its temporary file behind.
        Assert.False(File.Exists(again.FilePath + ".tmp"));
    }

    [Fact]
    public void DeleteAllLeavesNothingAlsoAfterARestart()
    {
        var store = new LocalSettings(_dir);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        // Saved first so that the file really holds values for DeleteAll to remove.
        store.Save();
        store.DeleteAll();
        Assert.Empty(store.Keys);
        store.Save();

        Assert.Empty(new LocalSettings(_dir).Keys);
    }

    [Fact]
    public void ChangesMadeInAFrameAreWrittenAtItsEnd()
    {
        using var host = new HeadlessHost(new HeadlessOptions { UserDataPath = _dir });
        PlayerPrefs.SetInt("GameRated", 1);
        // The test makes no Save call; running the frame is what writes the change to disk.
        host.RunFrames(1);
        Assert.Equal(1, new LocalSettings(_dir).GetInt("GameRated"));
    }

    /// <summary>
    /// The cases are broken syntax, an array at the root, a text where an int belongs, a null
    /// string and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"string\": {\"a\": null}}")]
    [InlineData("")]
    public void AnUnreadableFileGivesAnEmptyStoreAndALogLine(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, LocalSettings.FileName), content);
        var capture = new CaptureLogSink();
        // Log sinks are registered globally, so the finally block must remove this one or it would
        // go on capturing in later tests.
        Log.AddSink(capture);
        try
        {
            var store = new LocalSettings(_dir);
            Assert.Empty(store.Keys);
            Assert.True(capture.Contains("Settings file unreadable"));

            // The store has to stay usable, and saving must replace the bad file with one that
            // loads again.
            store.SetInt("fresh", 2);
            store.Save();
            Assert.Equal(2, new LocalSettings(_dir).GetInt("fresh"));
        }
        finally
        {
            Log.RemoveSink(capture);
        }
    }
}
