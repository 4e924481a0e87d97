/*
 * Exercises StoredSettings against a JSON file in a temporary directory that is unique to the test
 * instance. StoredSettings is static, so the constructor points FilePath at that file and Dispose
 * changes it again before the directory is deleted. Changes stay in memory until Save or an
 * application pause writes them, and Reload or a new assignment of FilePath makes the next reads
 * show what is on disk.
 */
namespace Zorvane.Engine.Tests.Settings;

public sealed class StoredSettingsTests : EngineTest
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zorvane-settings-" + Guid.NewGuid().ToString("N"));
    private readonly string file;

    public StoredSettingsTests()
    {
        // Neither the directory nor "sub" is created here, so the first Save has to create the
        // whole path.
        file = Path.Combine(dir, "sub", "settings.json");
        StoredSettings.FilePath = file;
    }

    public override void Dispose()
    {
        StoredSettings.FilePath = "";
        // Tests that never write leave no directory behind, and Directory.Delete throws when its
        // target is missing.
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Values_survive_a_save_and_reload()
    {
        StoredSettings.SetInt("Zorvane_BackSound", 0);
        StoredSettings.SetFloat("volume", 0.75f);
        // JSON has no number literal for NaN, so this value needs a form of its own in the file.
        // NaN also differs from itself, hence IsNaN in the check below rather than a comparison.
        StoredSettings.SetFloat("odd", float.NaN);
        StoredSettings.SetString("name", "玩家 \"one\"\n");
        StoredSettings.SetString("gone", "x");
        StoredSettings.DeleteKey("gone");
        StoredSettings.Save();

        StoredSettings.FilePath = file; // as a new process would see it

        Assert.Equal(0, StoredSettings.GetInt("Zorvane_BackSound", 1));
        Assert.Equal(0.75f, StoredSettings.GetFloat("volume"));
        Assert.True(float.IsNaN(StoredSettings.GetFloat("odd")));
        Assert.Equal("玩家 \"one\"\n", StoredSettings.GetString("name"));
        Assert.False(StoredSettings.HasKey("gone"));
        // The listing must hold the settings file alone: a temporary file left over from the save
        // would show up here.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_key_of_another_kind_or_a_missing_key_gives_the_default(string kind)
    {
        switch (kind)
        {
            case "int": StoredSettings.SetInt("k", 5); break;
            case "float": StoredSettings.SetFloat("k", 5f); break;
            default: StoredSettings.SetString("k", "5"); break;
        }

        // Values are not converted between kinds: a stored int 5 does not answer GetFloat, and the
        // string "5" is not parsed by GetInt.
        Assert.Equal(kind == "int" ? 5 : 1, StoredSettings.GetInt("k", 1));
        Assert.Equal(kind == "float" ? 5f : 1f, StoredSettings.GetFloat("k", 1f));
        Assert.Equal(kind == "string" ? "5" : "d", StoredSettings.GetString("k", "d"));
        Assert.Equal(1, StoredSettings.GetInt("missing", 1));
    }

    [Fact]
    public void Unsaved_changes_are_dropped_by_reload_and_saved_on_pause()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.Reload();
        Assert.False(StoredSettings.HasKey("a"));

        StoredSettings.SetInt("a", 2);
        // No Save is called here, so the pause is what puts the 2 on disk before Reload drops the
        // memory copy.
        GameLoop.ApplicationPause(true);
        StoredSettings.Reload();
        Assert.Equal(2, StoredSettings.GetInt("a"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_settings_start_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ not json");
        // The constructor set this path before the broken text existed. Assigning it again makes
        // the store start over from the file.
        StoredSettings.FilePath = file;

        Assert.Equal(3, StoredSettings.GetInt("a", 3));
        Assert.Single(Errors);
        Assert.Equal("{ not json", File.ReadAllText(file + ".corrupt"));

        StoredSettings.SetInt("a", 4);
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.Equal(4, StoredSettings.GetInt("a"));
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_intact()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.Save();
        var before = File.ReadAllText(file);
        // a directory where the temporary file would go makes the write fail
        Directory.CreateDirectory($"{file}.{Environment.ProcessId}.tmp");

        StoredSettings.SetInt("a", 2);
        // The failure reaches the caller instead of being swallowed, and the file still holds a =
        // 1 while memory holds 2.
        Assert.ThrowsAny<IOException>(StoredSettings.Save);

        Assert.Equal(before, File.ReadAllText(file));
        Assert.Equal(2, StoredSettings.GetInt("a")); // still in memory, saved on a later try
    }
}
