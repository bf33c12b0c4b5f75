/*
 * Checks the shipped dialogue files themselves, not the engine that plays them. ConversationWalker
 * follows the paths through a conversation and returns for each its choices, reports, line count
 * and final variables. The link between the two halves of a story is the variable TheThing: an
 * intro must set it, and the matching result is then walked once from each value the intro can
 * leave. Further tests cover the set of names, an unexpected value and the text lengths the panel
 * can hold.
 */
using Zorvik.Engine.Dialogue;

namespace Zorvik.Tests.Dialogue;

/// <summary>Every conversation the game ships, walked down every path.</summary>
public class StoryContentTests
{
    private const string Variable = "TheThing";

    /// <summary>
    /// Looks beside the test binaries, so the content has to be copied to the output folder.
    /// StoryTellerTests loads its stories from here too.
    /// </summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "dialogue");

    private static DialogueLibrary LoadShipped()
    {
        var library = new DialogueLibrary();
        library.LoadFolder(ContentFolder);
        return library;
    }

    [Fact]
    public void The_shipped_library_holds_an_intro_and_a_result_for_each_of_the_ten_stories_and_nothing_else()
    {
        // Both sides are sorted by ordinal value, so load order does not matter, but a missing,
        // extra or repeated name fails.
        var expected = Enumerable.Range(1, 10)
            .SelectMany(n => new[] { $"test1_{n}/intro", $"test1_{n}/result" })
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, LoadShipped().Names.OrderBy(n => n, StringComparer.Ordinal));
    }

    public static TheoryData<int> Stories() => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Stories))]
    public void Every_intro_path_decides_and_every_result_path_reports_what_the_intro_decided(int story)
    {
        var walker = new ConversationWalker(LoadShipped());
        var intro = $"test1_{story}/intro";
        var result = $"test1_{story}/result";

        var introPaths = walker.WalkAll(intro);
        Assert.NotEmpty(introPaths);
        foreach (var path in introPaths)
        {
            Assert.NotEmpty(path.Choices);
            // GetValueOrDefault gives 0 when the path never set the variable, so "not set" and
            // "set to 0" fail alike. A 0 must not be left behind because LevelStoryTeller then
            // tells no result and gives Unknown.
            Assert.True(path.FinalVariables.GetValueOrDefault(Variable) != 0, $"{path} leaves {Variable} at 0");
            Assert.Empty(path.Reports);
        }
        // Paths that end on the same value count once; the checks above guarantee that the key is
        // present.
        var decisions = introPaths.Select(p => p.FinalVariables[Variable]).Distinct().Order().ToArray();
        Assert.InRange(decisions.Length, 2, 3);

        var outcomes = new Dictionary<int, bool>();
        foreach (var decision in decisions)
        {
            // Starts the result with the value the intro left, as in play, where variables outlive
            // the conversation.
            var start = new Dictionary<string, int> { [Variable] = decision };
            var resultPaths = walker.WalkAll(result, start);
            Assert.NotEmpty(resultPaths);
            foreach (var path in resultPaths)
            {
                Assert.True(path.Reports.Count > 0, $"{path} with {Variable} = {decision} ends without reporting");
                // Reporting more than once on a path is allowed as long as the value stays the
                // same.
                Assert.True(path.Reports.Distinct().Count() == 1, $"{path} reports both a win and a defeat");
                // A result may read the decision but must leave it as it was.
                Assert.Equal(decision, path.FinalVariables[Variable]);
                Assert.InRange(path.Lines, 2, 12);
            }
            // One path stands for its decision, and the next line holds the others to it: choices
            // made within the result cannot change who wins.
            var outcome = resultPaths[0].Reports[0];
            Assert.All(resultPaths, p => Assert.Equal(outcome, p.Reports[0]));
            outcomes[decision] = outcome;
        }
        // The intro's choice must matter: some choice wins and some choice loses.
        Assert.Contains(true, outcomes.Values);
        Assert.Contains(false, outcomes.Values);
    }

    [Fact]
    public void A_result_told_with_an_unexpected_decision_still_reports()
    {
        var walker = new ConversationWalker(LoadShipped());
        // Only that a report comes is required, not which one, so a story is free to choose its
        // fallback.
        foreach (var story in Enumerable.Range(1, 10))
            foreach (var path in walker.WalkAll($"test1_{story}/result", new Dictionary<string, int> { [Variable] = 99 }))
                Assert.True(path.Reports.Count > 0, $"{path} with {Variable} = 99 ends without reporting");
    }

    [Fact]
    public void Shipped_lines_fit_the_conversation_panel()
    {
        foreach (var conversation in LoadShipped().Conversations)
            foreach (var node in conversation.Nodes)
                foreach (var statement in node.Statements)
                {
                    // Limits are inclusive: 140 letters for a line, 16 for a speaker and 60 for a
                    // choice. Other kinds of statement are passed over.
                    if (statement is LineStatement line)
                    {
                        Assert.True(line.Text.Length <= 140, $"{line.Place}: {line.Text.Length} letters is too long for the panel");
                        Assert.True(line.Speaker.Length <= 16, $"{line.Place}: speaker name '{line.Speaker}' is too long for the name plate");
                    }
                    if (statement is MenuStatement menu)
                        foreach (var choice in menu.Choices)
                            Assert.True(choice.Text.Length <= 60, $"{choice.Place}: choice text is too long for a button");
                }
    }
}
