using System.Text;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Engine;

public class BackgroundWriterTests
{
    /// <summary>
    /// Two outputs fed line after line while the writer's thread writes beside them: each gets every
    /// line in order, whether a drain, the thread or the end of the writer put it out; once the
    /// writer has ended, a line handed over is written at once.
    /// </summary>
    [Fact]
    public void Every_line_goes_out_in_order_whoever_writes_it()
    {
        var first = new StringBuilder();
        var second = new StringBuilder();
        var writer = new BackgroundWriter();
        var a = writer.Open<char>(chars => first.Append(chars));
        var b = writer.Open<char>(chars => second.Append(chars));
        var expectedA = new StringBuilder();
        var expectedB = new StringBuilder();
        for (var i = 0; i < 20000; i++)
        {
            var line = $"line {i}\n";
            a.Hand(line);
            expectedA.Append(line);
            if (i % 3 == 0)
            {
                b.Hand(line);
                expectedB.Append(line);
            }
            // The writer's own passes come between these, at times of its choosing.
            if (i % 200 == 0) Thread.Sleep(1);
            if (i % 1000 == 0)
            {
                writer.Drain();
                Assert.Equal(expectedA.ToString(), first.ToString());
            }
        }
        writer.Dispose();
        Assert.Equal(expectedA.ToString(), first.ToString());
        Assert.Equal(expectedB.ToString(), second.ToString());

        a.Hand("after the end\n");
        Assert.EndsWith("line 19999\nafter the end\n", first.ToString());
        b.Dispose();
        a.Dispose();
    }
}
