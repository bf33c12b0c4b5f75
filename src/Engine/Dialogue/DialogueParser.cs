/*
 * Turns the text of one dialogue file into Conversation objects, checking syntax and jump targets
 * on the way. Parse cleans the lines and feeds them in order to a FileState, which keeps the open
 * section, node and menu between calls. ParseLine decides what a line is; ParseStatement and
 * ParseCondition, which touch no state, build the model records. FinishConversation must run at
 * each new section and once more at the end of the text, since only there are targets checked and
 * the conversation stored. The first fault throws a DialogueException through Fail, so a caller
 * gets the whole file's conversations or none.
 */
using System.Text.RegularExpressions;

namespace Zorvik.Engine.Dialogue;

/// <summary>
/// Reads the line-based conversation format (described in the dialogue content folder's README):
/// "== section" opens a conversation named "file/section", "@node" opens a node, and each other
/// line is one statement. Every fault is reported with the file and line it sits on.
/// </summary>
public static partial class DialogueParser
{
    public const string EndTarget = "end";
    public const string ImplicitStartNode = "start";

    [GeneratedRegex(@"^==\s*(?<name>\S+)\s*$")]
    private static partial Regex SectionPattern();

    [GeneratedRegex(@"^[A-Za-z0-9_]+$")]
    private static partial Regex SectionNamePattern();

    [GeneratedRegex(@"^@\s*(?<name>\S+)\s*$")]
    private static partial Regex NodePattern();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierPattern();

    [GeneratedRegex(@"^->\s*(?<target>\S+)\s*$")]
    private static partial Regex GotoPattern();

    [GeneratedRegex(@"^if\s+(?<cond>.+?)\s*->\s*(?<target>\S+)\s*$")]
    private static partial Regex IfPattern();

    [GeneratedRegex(@"^set\s+(?<var>\S+)\s*(?<op>\+=|-=|=)\s*(?<value>\S+)\s*$")]
    private static partial Regex SetPattern();

    [GeneratedRegex(@"^call\s+(?<fn>[^\s(]+)\s*\(\s*(?<arg>[^)]*?)\s*\)\s*$")]
    private static partial Regex CallPattern();

    /// <summary>
    /// The text stops at the first '{', so a choice's text cannot hold one. "* [if Gold &gt;= 5]
    /// Buy it {set Gold -= 5; call Open(true)} -&gt; shop" gives cond "Gold &gt;= 5", text "Buy
    /// it", fx "set Gold -= 5; call Open(true)" and target "shop".
    /// </summary>
    [GeneratedRegex(@"^\*\s*(?:\[\s*if\s+(?<cond>[^\]]*)\]\s*)?(?<text>[^{]*?)\s*(?:\{(?<fx>[^}]*)\}\s*)?->\s*(?<target>\S+)\s*$")]
    private static partial Regex ChoicePattern();

    [GeneratedRegex(@"^(?<var>[A-Za-z_][A-Za-z0-9_]*)\s*(?<op>==|!=|<=|>=|<|>)\s*(?<value>-?\d+)$")]
    private static partial Regex ComparisonPattern();

    [GeneratedRegex(@"\s+or\s+")]
    private static partial Regex OrPattern();

    [GeneratedRegex(@"\s+and\s+")]
    private static partial Regex AndPattern();

    /// <summary>Parses one file's text; <paramref name="conversationPrefix"/> is the part of each name before "/".</summary>
    public static IReadOnlyList<Conversation> Parse(string file, string conversationPrefix, string text)
    {
        var state = new FileState(file, conversationPrefix);
        // Both "\r\n" and a lone '\r' become '\n' first, in that order, so a Windows line end
        // counts as one line and reported line numbers stay right.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].Trim();
            // Trim does not count a byte order mark as white space, so it is cut off here; left in
            // place, it would keep a "==" on the first line from matching. The second Trim drops
            // blanks that stood behind it.
            if (i == 0 && raw.Length > 0 && raw[0] == '\uFEFF') raw = raw[1..].Trim();
            // Skipped lines still count in the numbering and do not close a menu, so choices with
            // a blank or comment line between them stay together. Only a leading "//" makes a
            // comment; later in a line it is plain text.
            if (raw.Length == 0 || raw.StartsWith("//", StringComparison.Ordinal)) continue;
            state.ParseLine(new SourcePlace(file, i + 1), raw);
        }
        // No header follows the last conversation, so the end of the text has to close it.
        state.FinishConversation();
        if (state.Conversations.Count == 0) throw new DialogueException(file, 0, "holds no conversation; open one with a line like \"== intro\"");
        return state.Conversations;
    }

    private sealed class FileState
    {
        private readonly string _file;
        private readonly string _prefix;
        private readonly List<Conversation> _conversations = new();
        private string? _section;
        private SourcePlace _sectionPlace;
        /// <summary>
        /// Nodes of the open conversation in written order; the first becomes its start. The last
        /// entry shares its statement list with _current, so adding to _current fills that node.
        /// </summary>
        private readonly List<(string Name, SourcePlace Place, List<Statement> Statements)> _nodes = new();
        private List<Statement>? _current;
        /// <summary>
        /// Choices gathered for the current node, or null when it has none yet. They are not in
        /// _current until CloseMenu puts them there as one statement.
        /// </summary>
        private List<ChoiceOption>? _menu;
        private SourcePlace _menuPlace;

        public FileState(string file, string prefix)
        {
            _file = file;
            _prefix = prefix;
        }

        public List<Conversation> Conversations => _conversations;

        public void ParseLine(SourcePlace at, string line)
        {
            var section = SectionPattern().Match(line);
            if (section.Success)
            {
                // Closes the previous conversation before the new name is looked at: its own
                // faults are reported first, and the duplicate check below needs it already in the
                // list.
                FinishConversation();
                var name = section.Groups["name"].Value;
                if (!SectionNamePattern().IsMatch(name)) Fail(at, $"conversation name '{name}' may hold only letters, digits and '_'");
                var full = $"{_prefix}/{name}";
                if (_conversations.Exists(c => c.Name == full)) Fail(at, $"conversation '{full}' is written twice in this file");
                _section = name;
                _sectionPlace = at;
                return;
            }
            if (_section == null) Fail(at, "a conversation must open with a line like \"== intro\" before anything else");

            var node = NodePattern().Match(line);
            if (node.Success)
            {
                // The pending menu belongs to the node before, so it must be stored while _current
                // still points there.
                CloseMenu();
                var name = node.Groups["name"].Value;
                if (!IdentifierPattern().IsMatch(name)) Fail(at, $"node name '{name}' must be letters, digits and '_', not starting with a digit");
                if (name == EndTarget) Fail(at, $"'{EndTarget}' is reserved: '-> {EndTarget}' ends the conversation");
                if (_nodes.Exists(n => n.Name == name)) Fail(at, $"node '{name}' is written twice in conversation '{ConversationName}'");
                _current = new List<Statement>();
                _nodes.Add((name, at, _current));
                return;
            }

            if (line.StartsWith('*'))
            {
                AddChoice(at, line);
                return;
            }

            var statement = ParseStatement(at, line, allowLine: true);
            if (_current == null)
            {
                _current = new List<Statement>();
                _nodes.Add((ImplicitStartNode, at, _current));
            }
            // Choices end a node: each one has a target, so no statement after them could run. The
            // statement is parsed before this check, so a malformed one is reported for its syntax
            // instead.
            if (_menu != null) Fail(at, "nothing may follow the choices of a node; the choices lead on, so start a new \"@node\"");
            if (_current.Count > 0 && _current[^1] is GotoStatement { Condition: null } jump)
                Fail(at, $"this line can never be reached: the line before always jumps to '{jump.Target}'");
            _current.Add(statement);
        }

        private string ConversationName => $"{_prefix}/{_section}";

        private void AddChoice(SourcePlace at, string line)
        {
            var m = ChoicePattern().Match(line);
            if (!m.Success)
                Fail(at, "a choice reads \"* [if Var == 1] Text {set Var = 2} -> node\"; the condition and the effects are optional, the '-> node' is not");
            var text = m.Groups["text"].Value.Trim();
            if (text.Length == 0) Fail(at, "a choice needs a text for the player to read");
            Condition? condition = m.Groups["cond"].Success ? ParseCondition(at, m.Groups["cond"].Value) : null;
            var effects = new List<Statement>();
            if (m.Groups["fx"].Success)
            {
                foreach (var part in m.Groups["fx"].Value.Split(';'))
                {
                    var fx = part.Trim();
                    // Empty parts are allowed, so "{}" means no effects and a trailing ';' does no
                    // harm.
                    if (fx.Length == 0) continue;
                    var s = ParseStatement(at, fx, allowLine: false);
                    // Even with allowLine false, ParseStatement accepts "-> node" and "if ... ->
                    // node"; this keeps jumps out of the effects, whose targets CheckTargets does
                    // not look at.
                    if (s is not SetStatement and not CallStatement) Fail(at, $"a choice's effects may only be 'set' and 'call', not '{fx}'");
                    effects.Add(s);
                }
            }
            var target = ParseTarget(at, m.Groups["target"].Value);
            if (_current == null)
            {
                _current = new List<Statement>();
                _nodes.Add((ImplicitStartNode, at, _current));
            }
            if (_menu == null)
            {
                if (_current.Count > 0 && _current[^1] is GotoStatement { Condition: null } jump)
                    Fail(at, $"these choices can never be reached: the line before always jumps to '{jump.Target}'");
                _menu = new List<ChoiceOption>();
                _menuPlace = at;
            }
            _menu.Add(new ChoiceOption(at, text, condition, effects, target));
        }

        private void CloseMenu()
        {
            if (_menu == null || _current == null) return;
            // The list is handed over without a copy; setting _menu to null makes the next choice
            // start a new one.
            _current.Add(new MenuStatement(_menuPlace, _menu));
            _menu = null;
        }

        public void FinishConversation()
        {
            CloseMenu();
            // True at the first header of a file, when no conversation is open yet, and at the end
            // of a file that has none.
            if (_section == null) return;
            if (_nodes.Count == 0) Fail(_sectionPlace, $"conversation '{ConversationName}' has nothing in it");
            // Targets are checked only now because a jump may lead to a node written further down.
            // The names are those of this conversation alone, so a jump cannot leave it.
            var names = new HashSet<string>(_nodes.Select(n => n.Name), StringComparer.Ordinal);
            foreach (var (_, _, statements) in _nodes)
                foreach (var s in statements)
                    CheckTargets(s, names);
            // The statements are copied to arrays, and the node list is then cleared for the next
            // conversation.
            var nodes = _nodes.Select(n => new DialogueNode(n.Name, n.Place, n.Statements.ToArray())).ToArray();
            _conversations.Add(new Conversation(ConversationName, _sectionPlace, nodes));
            _nodes.Clear();
            _current = null;
            _section = null;
        }

        private void CheckTargets(Statement s, HashSet<string> names)
        {
            switch (s)
            {
                case GotoStatement g when g.Target != EndTarget && !names.Contains(g.Target):
                    Fail(g.Place, $"node '{g.Target}' does not exist in conversation '{ConversationName}'");
                    break;
                case MenuStatement menu:
                    foreach (var c in menu.Choices)
                        if (c.Target != EndTarget && !names.Contains(c.Target))
                            Fail(c.Place, $"node '{c.Target}' does not exist in conversation '{ConversationName}'");
                    break;
            }
        }

        /// <summary>
        /// Keywords count only with a space behind them or alone on the line: "set Gold = 1" is a
        /// statement, while "settle: fine" goes on to be a spoken line. With allowLine false,
        /// spoken lines are refused.
        /// </summary>
        private static Statement ParseStatement(SourcePlace at, string line, bool allowLine)
        {
            if (line.StartsWith("->", StringComparison.Ordinal))
            {
                var g = GotoPattern().Match(line);
                if (!g.Success) Fail(at, "a jump reads \"-> node\" (or \"-> end\")");
                return new GotoStatement(at, null, ParseTarget(at, g.Groups["target"].Value));
            }
            if (line.StartsWith("if ", StringComparison.Ordinal) || line == "if")
            {
                var m = IfPattern().Match(line);
                if (!m.Success) Fail(at, "a conditional jump reads \"if Var == 1 -> node\"");
                return new GotoStatement(at, ParseCondition(at, m.Groups["cond"].Value), ParseTarget(at, m.Groups["target"].Value));
            }
            if (line.StartsWith("set ", StringComparison.Ordinal) || line == "set")
            {
                var m = SetPattern().Match(line);
                if (!m.Success) Fail(at, "a variable is set with \"set Var = 1\" (or += / -=)");
                var name = m.Groups["var"].Value;
                if (!IdentifierPattern().IsMatch(name)) Fail(at, $"'{name}' is not a variable name");
                // The pattern takes any run of non-blanks as the value, so this is the real check.
                // A leading sign is allowed ("set Gold = -5"); fractions and numbers outside the
                // int range fail.
                if (!int.TryParse(m.Groups["value"].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
                    Fail(at, $"'{m.Groups["value"].Value}' is not a whole number");
                var op = m.Groups["op"].Value switch
                {
                    "+=" => AssignOperator.Add,
                    "-=" => AssignOperator.Subtract,
                    _ => AssignOperator.Set,
                };
                return new SetStatement(at, name, op, value);
            }
            if (line.StartsWith("call ", StringComparison.Ordinal) || line == "call")
            {
                var m = CallPattern().Match(line);
                if (!m.Success) Fail(at, "a function is called with \"call Name(true)\" or \"call Name(false)\"");
                var fn = m.Groups["fn"].Value;
                if (!IdentifierPattern().IsMatch(fn)) Fail(at, $"'{fn}' is not a function name");
                var arg = m.Groups["arg"].Value;
                if (arg != "true" && arg != "false") Fail(at, $"function '{fn}' takes true or false, not '{arg}'");
                return new CallStatement(at, fn, arg == "true");
            }
            if (!allowLine) Fail(at, $"'{line}' is not a 'set' or a 'call'");
            // Only the first colon separates: "Mia: Time: 9:30" gives speaker "Mia" and text
            // "Time: 9:30". The line arrives trimmed, so a colon beyond index 0 always has a
            // speaker before it.
            var colon = line.IndexOf(':');
            if (colon <= 0)
                Fail(at, $"expected a spoken line \"Speaker: text\" or a statement (->, if, set, call, *), found '{line}'");
            var speaker = line[..colon].Trim();
            var text = line[(colon + 1)..].Trim();
            if (text.Length == 0) Fail(at, $"{speaker} says nothing here; a spoken line needs text after the ':'");
            return new LineStatement(at, speaker, text);
        }

        private static string ParseTarget(SourcePlace at, string target)
        {
            if (!IdentifierPattern().IsMatch(target)) Fail(at, $"'{target}' is not a node name");
            return target;
        }

        private static Condition ParseCondition(SourcePlace at, string text)
        {
            var groups = new List<IReadOnlyList<Comparison>>();
            // Splitting at "or" before "and" makes "and" bind tighter: "A == 1 or B == 2 and C ==
            // 3" becomes the groups [A == 1] and [B == 2, C == 3]. Parentheses are not understood.
            // Each piece must match a comparison, so no group ends up empty; an empty one would
            // always hold.
            foreach (var orPart in OrPattern().Split(text.Trim()))
            {
                var group = new List<Comparison>();
                foreach (var andPart in AndPattern().Split(orPart.Trim()))
                {
                    var m = ComparisonPattern().Match(andPart.Trim());
                    if (!m.Success) Fail(at, $"'{andPart.Trim()}' is not a comparison like \"Var == 1\" (==, !=, <, <=, >, >=)");
                    // The pattern has already let through only digits with an optional '-', yet a
                    // number too large for an int, such as 99999999999, still fails here.
                    if (!int.TryParse(m.Groups["value"].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
                        Fail(at, $"'{m.Groups["value"].Value}' is not a whole number");
                    var op = m.Groups["op"].Value switch
                    {
                        "==" => CompareOperator.Equal,
                        "!=" => CompareOperator.NotEqual,
                        "<" => CompareOperator.Less,
                        "<=" => CompareOperator.LessOrEqual,
                        ">" => CompareOperator.Greater,
                        _ => CompareOperator.GreaterOrEqual,
                    };
                    group.Add(new Comparison(m.Groups["var"].Value, op, value));
                }
                groups.Add(group);
            }
            return new Condition(groups);
        }

        /// <summary>
        /// The attribute tells the compiler's null analysis that code after a failed check is not
        /// reached, so values such as _current need no further test. It does not count as a return,
        /// so methods still need one on each path.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private static void Fail(SourcePlace at, string problem) => throw new DialogueException(at.File, at.Line, problem);
    }
}
