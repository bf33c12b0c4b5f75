using R3;
using Zorvik.Engine.Logging;

namespace Zorvik.Engine.Dialogue;

/// <summary>
/// Plays conversations by name on the game thread: named integer variables, script functions
/// registered by name and called from conversations, the current step for a view to show, and a
/// report when a conversation ends. Everything is synchronous; <see cref="DialogueAutoAnswer"/>
/// answers by itself, from outside, by watching the current step.
/// </summary>
public sealed class DialogueSystem : IDisposable
{
    /// <summary>Statements run in a row without showing anything before a conversation is taken for looping.</summary>
    public const int MaxStatementsWithoutPause = 10_000;

    private readonly Log _log;
    private readonly Dictionary<string, int> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<bool>> _functions = new(StringComparer.Ordinal);
    private readonly ReactiveProperty<DialogueStep?> _currentStep = new(null);
    private readonly Subject<string> _ended = new();
    private readonly Subject<int> _answered = new();
    private Conversation? _conversation;
    private DialogueNode? _node;
    private int _position;
    private long _generation;
    private bool _executing;
    private DialogueStep? _answerOnReturn;

    /// <summary>A pause that lets a watcher see each step when answers come by themselves.</summary>
    public static readonly TimeSpan ReadablePause = TimeSpan.FromSeconds(0.6);

    /// <summary>Letters per second a player comfortably reads; the conversation view reveals text at this pace.</summary>
    public const double ReadingSpeed = 40;

    public DialogueSystem(Log log)
        : this(log, new DialogueLibrary())
    {
    }

    /// <summary>A system over an already loaded library (several systems may share one; they share no state).</summary>
    public DialogueSystem(Log log, DialogueLibrary library)
    {
        _log = log;
        Library = library;
    }

    public DialogueLibrary Library { get; }

    /// <summary>The step on show; null while no conversation runs.</summary>
    public ReadOnlyReactiveProperty<DialogueStep?> CurrentStep => _currentStep;

    /// <summary>The name of each conversation as it ends (played out or stopped).</summary>
    public Observable<string> ConversationEnded => _ended;

    public string? CurrentConversation => _conversation?.Name;

    /// <summary>Each answer as it is given: the choice's index, or -1 for moving past a line (player or auto answer).</summary>
    public Observable<int> Answered => _answered;

    public bool IsRunning => _conversation != null;

    public void LoadFolder(string directory) => Library.LoadFolder(directory);

    /// <summary>A variable never set reads as 0.</summary>
    public int GetVariable(string name) => _variables.TryGetValue(name, out var v) ? v : 0;

    public void SetVariable(string name, int value) => _variables[name] = value;

    public IReadOnlyDictionary<string, int> Variables => _variables;

    public void RegisterFunction(string name, Action<bool> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!_functions.TryAdd(name, function))
            throw new InvalidOperationException($"dialogue function '{name}' is already registered; unregister it first");
    }

    /// <summary>False when nothing was registered under <paramref name="name"/>.</summary>
    public bool UnregisterFunction(string name) => _functions.Remove(name);

    public bool IsFunctionRegistered(string name) => _functions.ContainsKey(name);

    /// <summary>
    /// Starts the named conversation and runs it up to its first line or choice. A conversation
    /// still running is stopped first (its end is reported). Every function the conversation can
    /// call must be registered by now.
    /// </summary>
    public void StartConversation(string name)
    {
        if (!Library.TryGet(name, out var conversation))
            throw new KeyNotFoundException($"no conversation named '{name}' is loaded ({Library.Names.Count} are)");
        foreach (var call in conversation.Calls())
            if (!_functions.ContainsKey(call.Function))
                throw new DialogueException(call.Place.File, call.Place.Line,
                    $"conversation '{name}' calls function '{call.Function}', which is not registered");
        if (_conversation != null)
        {
            _log.Warning($"dialogue: '{name}' starts while '{_conversation.Name}' is still running; stopping that one");
            StopConversation();
        }
        _conversation = conversation;
        _node = conversation.Start;
        _position = 0;
        _generation++;
        Run();
    }

    /// <summary>Ends the running conversation at once (its end is reported); nothing happens when none runs.</summary>
    public void StopConversation()
    {
        if (_conversation != null) End();
    }

    /// <summary>Moves past the line on show. Not allowed while choices are offered.</summary>
    public void Continue()
    {
        var step = RequireStep();
        if (step.HasChoices) throw new InvalidOperationException($"'{_conversation!.Name}' offers choices at {step.Place}; choose one");
        _answered.OnNext(-1);
        _position++;
        Run();
    }

    /// <summary>Takes the offered choice at <paramref name="index"/>: its effects run, then the conversation goes where it leads.</summary>
    public void Choose(int index)
    {
        var step = RequireStep();
        if (!step.HasChoices) throw new InvalidOperationException($"'{_conversation!.Name}' offers no choice at {step.Place}; continue instead");
        if (index < 0 || index >= step.Choices.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{step.Choices.Count} choices are offered at {step.Place}");
        if (!step.Choices[index].IsAvailable)
            throw new InvalidOperationException($"choice {index + 1} at {step.Place} is not available");
        TakeChoice(index);
        Run();
    }

    private DialogueStep RequireStep()
    {
        if (_executing) throw new InvalidOperationException("a conversation cannot be moved on from inside one of its own function calls");
        return _currentStep.Value ?? throw new InvalidOperationException("no conversation is running");
    }

    private void TakeChoice(int index)
    {
        var menu = MenuAtPosition() ?? throw new InvalidOperationException("the offered choices went missing");
        var choice = menu.Choices[index];
        _answered.OnNext(index);
        _currentStep.Value = null;
        foreach (var effect in choice.Effects)
        {
            switch (effect)
            {
                case SetStatement set:
                    Apply(set);
                    break;
                case CallStatement call:
                    Invoke(call);
                    break;
            }
        }
        Jump(choice.Target);
    }

    /// <summary>The menu on show: at the position, or right after the line at the position.</summary>
    private MenuStatement? MenuAtPosition()
    {
        if (_node == null) return null;
        var statements = _node.Statements;
        if (_position >= statements.Count) return null;
        if (statements[_position] is MenuStatement m) return m;
        return _position + 1 < statements.Count ? statements[_position + 1] as MenuStatement : null;
    }

    private void Run()
    {
        var generation = _generation;
        var wasExecuting = _executing;
        _executing = true;
        try
        {
            var executed = 0;
            while (_conversation != null && generation == _generation)
            {
                var statements = _node!.Statements;
                if (_position >= statements.Count)
                {
                    End();
                    return;
                }
                var statement = statements[_position];
                if (++executed > MaxStatementsWithoutPause)
                {
                    var name = _conversation.Name;
                    End();
                    throw new DialogueException(statement.Place.File, statement.Place.Line,
                        $"conversation '{name}' runs more than {MaxStatementsWithoutPause} statements without waiting for the player; is there a loop?");
                }
                switch (statement)
                {
                    case LineStatement line:
                        if (!Show(line.Speaker, line.Text, MenuAtPosition(), line.Place)) return;
                        break;
                    case MenuStatement menu:
                        if (!Show("", "", menu, menu.Place)) return;
                        break;
                    case SetStatement set:
                        Apply(set);
                        _position++;
                        break;
                    case CallStatement call:
                        _position++;
                        Invoke(call);
                        break;
                    case GotoStatement jump:
                        if (jump.Condition == null || jump.Condition.Holds(GetVariable)) Jump(jump.Target);
                        else _position++;
                        break;
                }
            }
        }
        finally
        {
            _executing = wasExecuting;
        }
    }

    /// <summary>Publishes a step. False: wait for the player (or the auto timer). True: it was answered at once.</summary>
    private bool Show(string speaker, string text, MenuStatement? menu, SourcePlace place)
    {
        var choices = Array.Empty<DialogueChoice>();
        if (menu != null)
        {
            choices = new DialogueChoice[menu.Choices.Count];
            for (var i = 0; i < choices.Length; i++)
            {
                var option = menu.Choices[i];
                choices[i] = new DialogueChoice(i, option.Text, option.Condition == null || option.Condition.Holds(GetVariable));
            }
            if (Array.TrueForAll(choices, c => !c.IsAvailable))
            {
                var name = _conversation!.Name;
                _log.Error($"dialogue: {menu.Place}: none of the choices of '{name}' is available; ending the conversation");
                End();
                return true;
            }
        }
        var step = new DialogueStep(_conversation!.Name, speaker, text, choices, place);
        var generation = _generation;
        _answerOnReturn = null;
        _currentStep.Value = step;
        var answer = ReferenceEquals(_answerOnReturn, step);
        _answerOnReturn = null;
        // A watcher of the step may have stopped or replaced the conversation.
        if (generation != _generation || _conversation == null || !ReferenceEquals(_currentStep.Value, step)) return true;
        if (!answer) return false;
        Answer(step);
        return true;
    }

    /// <summary>While statements run: a step is being published or a function is being called.</summary>
    internal bool IsExecuting => _executing;

    /// <summary>From a watcher of <paramref name="step"/>'s publication: answer it as soon as the publication returns.</summary>
    internal void AnswerOnReturn(DialogueStep step) => _answerOnReturn = step;

    /// <summary>Answers <paramref name="step"/> as automatic answers do and runs on; nothing when it is no longer on show or statements run.</summary>
    internal void AnswerAutomatically(DialogueStep step)
    {
        if (!ReferenceEquals(_currentStep.Value, step) || _executing) return;
        Answer(step);
        Run();
    }

    private void Answer(DialogueStep step)
    {
        if (step.HasChoices)
        {
            var choice = step.FirstAvailableChoice!;
            TakeChoice(choice.Index);
        }
        else
        {
            _answered.OnNext(-1);
            _currentStep.Value = null;
            _position++;
        }
    }

    private void Apply(SetStatement set)
    {
        var old = GetVariable(set.Variable);
        _variables[set.Variable] = set.Operator switch
        {
            AssignOperator.Add => unchecked(old + set.Value),
            AssignOperator.Subtract => unchecked(old - set.Value),
            _ => set.Value,
        };
    }

    private void Invoke(CallStatement call)
    {
        if (!_functions.TryGetValue(call.Function, out var function))
        {
            _log.Error($"dialogue: {call.Place}: function '{call.Function}' was unregistered while '{_conversation?.Name}' ran; the call is skipped");
            return;
        }
        try
        {
            function(call.Argument);
        }
        catch (Exception ex)
        {
            // A faulty handler must not strand the conversation half-way.
            _log.Error($"dialogue: {call.Place}: function '{call.Function}' failed: {ex.Message}");
        }
    }

    private void Jump(string target)
    {
        if (target == DialogueParser.EndTarget)
        {
            End();
            return;
        }
        _node = _conversation!.NodesByName[target];
        _position = 0;
    }

    private void End()
    {
        var name = _conversation!.Name;
        _conversation = null;
        _node = null;
        _position = 0;
        _generation++;
        _currentStep.Value = null;
        _ended.OnNext(name);
    }

    public void Dispose()
    {
        _conversation = null;
        _currentStep.Dispose();
        _ended.Dispose();
        _answered.Dispose();
    }
}
