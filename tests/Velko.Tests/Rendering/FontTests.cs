/*
 * Checks that preloading fonts stays silent about a file it cannot read, and that creating a Font
 * from that path logs the failure once.
 */
namespace Velko.Tests.Rendering;

public sealed class FontTests
{
    private const string CjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Fact]
    public async Task A_preload_reads_what_it_can_silently_and_an_unreadable_file_is_reported_at_its_first_use()
    {
        string missing = $"/nonexistent/preload-{Guid.NewGuid():N}.ttf";
        var heard = new List<string>();
        void Hear(string message, string stack, LogType type)
        {
            // The event is static, so other messages may arrive, perhaps from other threads; the
            // unique path picks out this test's own.
            if (message.Contains(missing, StringComparison.Ordinal))
                lock (heard) heard.Add(message);
        }
        EngineLog.MessageReceived += Hear;
        try
        {
            await Font.Preload([CjkFont, missing]);
            Assert.Empty(heard);

            Assert.True(new Font(CjkFont).HasCharacter('游'));
            Assert.False(new Font(missing).IsLoaded);
            Assert.Single(heard);
        }
        finally
        {
            EngineLog.MessageReceived -= Hear;
        }
    }
}
