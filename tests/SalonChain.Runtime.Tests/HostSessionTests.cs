/*
 * Runs HostSession.Prepare on parsed headless options against a real temporary folder. The
 * constructor makes that folder with one plain file in it, which the failing cases use where a
 * folder is needed. The good case checks that missing folders are created, parents included, and
 * for the dump only the folder above the file is checked.
 */
using SalonChain.Runtime.Hosting;

namespace SalonChain.Runtime.Tests;

/// <summary>Places the command line names are checked before the game starts: one message, no stack trace.</summary>
public sealed class HostSessionTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "sc-session-" + Guid.NewGuid().ToString("N"));

    public HostSessionTests()
    {
        Directory.CreateDirectory(m_dir);
        File.WriteAllText(Path.Combine(m_dir, "a-file"), "x");
    }

    /// <summary>
    /// The constructor always makes the folder, so no check for its existence is needed.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, true);

    private HostSession Prepare(params string[] args)
    {
        // Attribute arguments must be constants, so the rows write {dir} and the real path is put
        // in here.
        var full = args.Select(a => a.Replace("{dir}", m_dir, StringComparison.Ordinal)).ToArray();
        return HostSession.Prepare(HostOptions.Parse(full, HostKind.Headless));
    }

    [Theory]
    [InlineData("--data-dir", "{dir}/a-file", "--data-dir: {dir}/a-file is a file, not a folder")]
    [InlineData("--data-dir", "{dir}/a-file/saves", "--data-dir: cannot make the folder {dir}/a-file/saves: {dir}/a-file is a file")]
    [InlineData("--data-dir", "{dir}/a-file/deeper/saves", "--data-dir: cannot make the folder {dir}/a-file/deeper/saves: {dir}/a-file is a file")]
    [InlineData("--dump-state", "{dir}/a-file/state.json", "--dump-state: cannot make the folder {dir}/a-file: {dir}/a-file is a file")]
    [InlineData("--dump-state", "{dir}", "--dump-state: {dir} is a folder")]
    public void A_place_that_cannot_be_used_is_refused_with_one_message(string flag, string value, string expected)
    {
        // In the --data-dir rows the flag appears twice and the later value counts. The
        // --dump-state rows keep the usable data folder, so only the dump path can be refused.
        var ex = Assert.Throws<HostOptionsException>(() => Prepare("--data-dir", "{dir}/data", flag, value));
        // Cuts the message at the first " (" and then at "; give", so that only the part naming
        // the flag, the path and the cause is compared.
        Assert.Equal(expected.Replace("{dir}", m_dir, StringComparison.Ordinal), ex.Message.Split(" (", 2)[0].Split("; give", 2)[0]);
    }

    [Fact]
    public void Missing_folders_of_the_data_and_the_dump_are_created()
    {
        Prepare("--data-dir", "{dir}/new/data", "--dump-state", "{dir}/out/deep/state.json");
        Assert.True(Directory.Exists(Path.Combine(m_dir, "new", "data")));
        Assert.True(Directory.Exists(Path.Combine(m_dir, "out", "deep")));
    }
}
