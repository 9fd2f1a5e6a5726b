using Stillstrike.Engine.Storage;

namespace Stillstrike.Engine.Tests;

public class StorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Safe_write_replaces_whole_files_and_leaves_no_temporary_behind()
    {
        var storage = new DataStorage(_dir);
        var path = storage.PathInData("save_data.json");
        storage.WriteAllTextSafe(path, "first, longer contents");
        storage.WriteAllTextSafe(path, "second");
        Assert.Equal("second", storage.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Paths_that_leave_the_data_folder_are_refused()
    {
        var storage = new DataStorage(_dir);
        Assert.Throws<ArgumentException>(() => storage.PathInData("..", "elsewhere.json"));
        Assert.EndsWith(Path.Combine("analytics", "events.jsonl"), storage.PathInData("analytics", "events.jsonl"));
    }
}
