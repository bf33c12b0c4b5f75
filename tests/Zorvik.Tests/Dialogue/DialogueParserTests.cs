/*
 * Pins down the dialogue text format and the errors it gives, by loading small scripts into a
 * DialogueLibrary. Most tests feed text or temporary files that must be refused, then check the
 * exception's file, line and message, and that the library holds nothing from the failed load. One
 * test goes further and starts a DialogueSystem, since function names are checked only when a
 * conversation starts. The last one reads a valid script and inspects the parsed nodes and
 * statements.
 */
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Dialogue;

public class DialogueParserTests
{
    public static TheoryData<string, int, string> BrokenFiles() => new()
    {
        { "Pip: hello", 1, "== intro" },
        { "== intro\nPip hello there", 2, "Speaker: text" },
        { "== intro\n: hello there", 2, "Speaker: text" },
        { "== intro\nPip:", 2, "says nothing" },
        { "== intro\n@a\nPip: hi\n-> b", 4, "node 'b' does not exist in conversation 'story/intro'" },
        { "== intro\n@a\n* Go -> nowhere", 3, "node 'nowhere' does not exist" },
        { "== intro\n@a\nif X == 1 -> gone\nPip: hi", 3, "node 'gone' does not exist" },
        { "== intro\n@a\n* Go", 3, "-> node" },
        { "== intro\n@a\n* -> a", 3, "needs a text" },
        { "== intro\n@a\n* [if X = 1] Go -> a", 3, "'X = 1' is not a comparison" },
        { "== intro\n@a\n* Go {say hi} -> a", 3, "'say hi' is not a 'set' or a 'call'" },
        { "== intro\n@a\n* Go {-> a} -> a", 3, "only be 'set' and 'call'" },
        { "== intro\n@a\nset X = lots", 3, "not a whole number" },
        { "== intro\n@a\nset 9X = 1", 3, "not a variable name" },
        { "== intro\n@a\ncall SendWinState(maybe)", 3, "takes true or false" },
        { "== intro\n@a\ncall SendWinState", 3, "call Name(true)" },
        { "== intro\n@a\nif X == 1 and -> a", 3, "is not a comparison" },
        { "== intro\n@a\n* Go -> a\nPip: too late", 4, "nothing may follow the choices" },
        { "== intro\n@a\n-> end\nPip: never", 4, "can never be reached" },
        { "== intro\n@a\nPip: hi\n@a\nPip: again", 4, "node 'a' is written twice" },
        { "== intro\n@end\nPip: hi", 2, "reserved" },
        { "== intro\nPip: hi\n== intro\nPip: hi", 3, "'story/intro' is written twice" },
        { "== intro\n// only a comment", 1, "has nothing in it" },
        { "== in tro\nPip: hi", 1, "must open with" },
        { "== in-tro\nPip: hi", 1, "may hold only letters" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_its_name_and_the_line_at_fault(string text, int line, string fragment)
    {
        var library = new DialogueLibrary();
        var ex = Assert.Throws<DialogueException>(() => library.LoadText("stories/story.dlg", text));
        // The error keeps the path as it was given, while the conversation name 'story/intro' uses
        // only the file name, without folder or extension.
        Assert.Equal("stories/story.dlg", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"stories/story.dlg:{line}: ", ex.Message);
        Assert.Contains(fragment, ex.Message);
        // Some rows have valid lines before the faulty one, yet nothing of the file may stay in
        // the library.
        Assert.Empty(library.Names);
    }

    [Fact]
    public void A_conversation_already_loaded_from_another_file_is_refused_naming_that_file()
    {
        var library = new DialogueLibrary();
        library.LoadText("one/story.dlg", "== intro\nPip: hi\n");
        var ex = Assert.Throws<DialogueException>(() => library.LoadText("two/story.dlg", "== outro\nPip: bye\n== intro\nPip: hi again\n"));
        Assert.Equal(("two/story.dlg", 3), (ex.File, ex.Line));
        Assert.Contains("'story/intro' is already loaded from one/story.dlg:1", ex.Message);
        // The valid outro that came before the clash is missing too: a file is taken whole or not
        // at all.
        Assert.Equal(new[] { "story/intro" }, library.Names);
    }

    [Fact]
    public void A_folder_with_one_bad_file_loads_nothing_and_names_the_file()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        File.WriteAllText(Path.Combine(dir, "a.dlg"), "== intro\nPip: fine\n");
        File.WriteAllText(Path.Combine(dir, "b.dlg"), "== intro\n\n\nPip: fine\n-> missing\n");
        // This text would be refused if it were parsed, so the good load further down shows that
        // only .dlg files are read.
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a conversation");
        var library = new DialogueLibrary();
        var ex = Assert.Throws<DialogueException>(() => library.LoadFolder(dir));
        Assert.Equal(Path.Combine(dir, "b.dlg"), ex.File);
        Assert.Equal(5, ex.Line);
        // The valid a.dlg is left out as well. Loading a folder is all or nothing, so the same
        // library can load it again once b.dlg is corrected.
        Assert.Empty(library.Names);

        File.WriteAllText(Path.Combine(dir, "b.dlg"), "== result\nPip: fine\n");
        library.LoadFolder(dir);
        // Sorted here so that the test does not depend on the order in which the library lists its
        // names.
        Assert.Equal(new[] { "a/intro", "b/result" }, library.Names.Order());
    }

    [Fact]
    public void A_missing_or_empty_folder_is_a_clear_error()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        var library = new DialogueLibrary();
        Assert.Contains("no conversation files", Assert.Throws<DialogueException>(() => library.LoadFolder(dir)).Message);
        var missing = Path.Combine(dir, "nope");
        // A missing folder gives a different exception type from an empty one, so callers that
        // handle both must catch both.
        Assert.Contains(missing, Assert.Throws<DirectoryNotFoundException>(() => library.LoadFolder(missing)).Message);
    }

    [Fact]
    public void Starting_a_conversation_that_calls_an_unregistered_function_names_the_call()
    {
        var library = new DialogueLibrary();
        library.LoadText("story.dlg", "== result\nPip: hi\n* Win {call Cheer(true)} -> end\n* Lose -> lose\n@lose\ncall SendWinState(false)\n");
        using var system = new DialogueSystem(new Log(), library);
        // Registering SendWinState leaves Cheer as the only unknown function, so the error can
        // only be about that one.
        system.RegisterFunction("SendWinState", _ => { });

        // The start itself fails, before any choice is made, so a missing function shows up even
        // on a branch the player might not take.
        var ex = Assert.Throws<DialogueException>(() => system.StartConversation("story/result"));
        Assert.Equal(3, ex.Line);
        Assert.Contains("function 'Cheer', which is not registered", ex.Message);
        Assert.False(system.IsRunning);

        Assert.Contains("story/other", Assert.Throws<KeyNotFoundException>(() => system.StartConversation("story/other")).Message);
    }

    [Fact]
    public void The_format_reads_comments_blank_lines_indentation_and_windows_line_ends()
    {
        var library = new DialogueLibrary();
        library.LoadText("x.dlg", "\uFEFF// about\r\n== intro\r\n\r\n   Granny Pim:  Time: now.  \r\n  * [if A >= 2 and B != 1 or C < 0] Go {set A += 3; set B -= 1; call F(false)} -> end\r\n");
        var conversation = Assert.Single(library.Conversations);
        var start = Assert.Single(conversation.Nodes);
        // Statements before the first @ line belong to a node named "start".
        Assert.Equal("start", start.Name);
        var line = Assert.IsType<LineStatement>(start.Statements[0]);
        // Only the first colon separates speaker from text, so "Time: now." keeps its own; the
        // spaces around both parts are trimmed.
        Assert.Equal(("Granny Pim", "Time: now.", 4), (line.Speaker, line.Text, line.Place.Line));
        var choice = Assert.Single(Assert.IsType<MenuStatement>(start.Statements[1]).Choices);
        Assert.Equal("Go", choice.Text);
        Assert.Equal(3, choice.Effects.Count);
        // "and" binds tighter than "or", so the condition has two alternatives: A >= 2 with B !=
        // 1, or C < 0 alone.
        Assert.Equal(2, choice.Condition!.AnyOf.Count);
    }
}
