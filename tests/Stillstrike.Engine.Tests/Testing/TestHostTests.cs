/*
 * Checks who owns the data folder: a host that made its own deletes it on Dispose, nested files
 * included, while a folder passed in stays with the caller.
 */
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Testing;

public class TestHostTests
{
    [Fact]
    public void Disposing_removes_the_data_folder_it_made_and_keeps_one_it_was_given()
    {
        var made = new TestHost();
        var madeFolder = made.Host.Storage.DataFolder;
        made.Host.Storage.WriteAllTextSafe(made.Host.Storage.PathInData("nested", "save.json"), "{}");

        var given = Path.Combine(Path.GetTempPath(), "ss-given-" + Guid.NewGuid().ToString("N"));
        var kept = new TestHost(dataFolder: given);
        kept.Host.Storage.WriteAllTextSafe(kept.Host.Storage.PathInData("save.json"), "{}");
        try
        {
            made.Dispose();
            kept.Dispose();
            Assert.False(Directory.Exists(madeFolder));
            Assert.True(File.Exists(Path.Combine(given, "save.json")));
            made.Dispose(); // twice is harmless
        }
        finally
        {
            // The given folder outlives its host, so the test deletes it itself, even when an
            // assertion fails.
            Directory.Delete(given, recursive: true);
        }
    }
}
