/*
 * Exercises the stored preferences through their disk file by writing values, dropping the engine
 * state with Restart and reading them back. Restart makes no save, so it stands for a crash; a
 * test that wants values kept must call Save or quit the host first. The file path follows the
 * current host's persistent folder, which stays the same across a restart.
 */
namespace Velmor.Engine.Tests.Platform;

public class PreferencesTests : EngineTestBase
{
    string PrefsFile => Path.Combine(Application.PersistentDataPath, Preferences.FileName);

    /// <summary>What a new process sees: engine state gone, the same folders on disk.</summary>
    void Restart()
    {
        // Order matters: the fresh world comes first, then the log handler, then the host, so
        // messages logged from host start onwards land in Logs.
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (c, s, t) => Logs.Add((c, s, t));
        Host = NewHost();
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        // Zero is stored but 1 is the default asked for later, so a lost value could not pass for
        // a stored one.
        Preferences.SetInt("KVTRM_BackSound", 0);
        Preferences.SetFloat("volume", 0.35f);
        Preferences.SetString("name", "玩家 \"one\"\n");
        Preferences.Save();

        Restart();
        Assert.Equal(0, Preferences.GetInt("KVTRM_BackSound", 1));
        Assert.Equal(0.35f, Preferences.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"\n", Preferences.GetString("name"));
        // A value read as another type gives the default.
        Assert.Equal(7, Preferences.GetInt("volume", 7));
        Assert.Equal(1, Preferences.GetInt("missing", 1));
        Assert.False(Preferences.HasKey("missing"));
    }

    [Fact]
    public void Quitting_saves_and_unsaved_changes_are_lost_without_it()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Restart(); // a crash: no save
        Assert.Equal(1, Preferences.GetInt("a"));

        Preferences.SetInt("a", 3);
        Host.Quit();
        Restart();
        Assert.Equal(3, Preferences.GetInt("a"));
    }

    [Fact]
    public void A_damaged_temporary_file_from_an_interrupted_save_is_ignored()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        // Stands beside the good file under the temporary name; the value 9 must never be read.
        File.WriteAllText(PrefsFile + ".tmp", "{\"a\": {\"int\": 9"); // cut off mid-write

        Restart();
        Assert.Equal(1, Preferences.GetInt("a"));
        Preferences.SetInt("b", 2);
        Preferences.Save();
        Restart();
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.Equal(2, Preferences.GetInt("b"));
        // The later save has to get past the leftover and leave no temporary file behind.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_is_reported_kept_aside_and_replaced_by_an_empty_store()
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(PrefsFile, "not json at all");
        Restart();
        Assert.Equal(5, Preferences.GetInt("a", 5));
        // Exactly one error is allowed, and it must name the file so that a user can find it.
        var error = Assert.Single(Logs, l => l.Type == LogType.Error);
        Assert.Contains(PrefsFile, error.Condition);
        Assert.Equal("not json at all", File.ReadAllText(PrefsFile + ".damaged"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_saved_too()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.Save();
        Preferences.DeleteKey("a");
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        // After this the store is empty, and that emptiness must reach the disk too, or "b" would
        // come back.
        Preferences.DeleteAll();
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("b"));
    }
}
