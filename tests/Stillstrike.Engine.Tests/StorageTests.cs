using Stillstrike.Engine.Storage;

namespace Stillstrike.Engine.Tests;

public class StorageTests
{
    [Fact]
    public void Safe_write_replaces_whole_files_and_leaves_no_temporary_behind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ss-storage-" + Guid.NewGuid().ToString("N"));
        var storage = new DataStorage(dir);
        var path = storage.PathInData("save_data.json");
        storage.WriteAllTextSafe(path, "first, longer contents");
        storage.WriteAllTextSafe(path, "second");
        Assert.Equal("second", storage.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void Paths_that_leave_the_data_folder_are_refused()
    {
        var storage = new DataStorage(Path.Combine(Path.GetTempPath(), "ss-storage-" + Guid.NewGuid().ToString("N")));
        Assert.Throws<ArgumentException>(() => storage.PathInData("..", "elsewhere.json"));
        Assert.EndsWith(Path.Combine("analytics", "events.jsonl"), storage.PathInData("analytics", "events.jsonl"));
    }
}
