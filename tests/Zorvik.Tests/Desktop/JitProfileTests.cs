/*
 * Checks where a run's JIT profile is kept: windowed and headless runs get separate files under
 * the cache's jit folder, and help or a missing cache gets none.
 */
using Zorvik.Desktop;

namespace Zorvik.Tests.Desktop;

public class JitProfileTests
{
    [Theory]
    [InlineData("", "window.profile")]
    [InlineData("--start round --autoplay", "window.profile")]
    [InlineData("--frames 60 --headless --seed 1", "headless.profile")]
    [InlineData("--help", null)]
    [InlineData("-h", null)]
    public void Each_kind_of_run_keeps_its_own_profile_in_the_cache(string line, string? expected)
    {
        var cache = Path.Combine(Path.GetTempPath(), "zorvik-cache");
        // Dropping empty entries turns the empty line into no arguments at all, which counts as a
        // windowed run.
        var file = JitProfile.FileFor(cache, line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected == null ? null : Path.Combine(cache, "jit", expected), file);
    }

    [Fact]
    public void Without_a_cache_nothing_is_recorded()
    {
        Assert.Null(JitProfile.FileFor(null, []));
        Assert.Null(JitProfile.FileFor("", ["--headless"]));
    }
}
